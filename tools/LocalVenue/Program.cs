namespace LocalVenue;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("LocalVenue");
        return 0;
    }
}

namespace Vizovudive;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Vizovudive");
        return 0;
    }
}

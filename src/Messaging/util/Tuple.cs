namespace Quelt.Pellux.Client.Util
{
    // Plain records of one to eight items without equality of their own: two tuples with equal
    // items are two distinct objects. Where System.Tuple is also in scope, alias this one.

    public class Tuple<T1>
    {
        public Tuple()
        {
        }

        public Tuple(T1 value)
        {
            Item1 = value;
        }

        public T1? Item1 { get; set; }
    }

    public class Tuple<T1, T2>
    {
        public Tuple()
        {
        }

        public Tuple(T1 value, T2 value2)
        {
            Item1 = value;
            Item2 = value2;
        }

        public T1? Item1 { get; set; }

        public T2? Item2 { get; set; }
    }

    public class Tuple<T1, T2, T3>
    {
        public Tuple()
        {
        }

        public Tuple(T1 value, T2 value2, T3 value3)
        {
            Item1 = value;
            Item2 = value2;
            Item3 = value3;
        }

        public T1? Item1 { get; set; }

        public T2? Item2 { get; set; }

        public T3? Item3 { get; set; }
    }

    public class Tuple<T1, T2, T3, T4>
    {
        public Tuple()
        {
        }

        public Tuple(T1 value, T2 value2, T3 value3, T4 value4)
        {
            Item1 = value;
            Item2 = value2;
            Item3 = value3;
            Item4 = value4;
        }

        public T1? Item1 { get; set; }

        public T2? Item2 { get; set; }

        public T3? Item3 { get; set; }

        public T4? Item4 { get; set; }
    }

    public class Tuple<T1, T2, T3, T4, T5>
    {
        public Tuple()
        {
        }

        public Tuple(T1 value, T2 value2, T3 value3, T4 value4, T5 value5)
        {
            Item1 = value;
            Item2 = value2;
            Item3 = value3;
            Item4 = value4;
            Item5 = value5;
        }

        public T1? Item1 { get; set; }

        public T2? Item2 { get; set; }

        public T3? Item3 { get; set; }

        public T4? Item4 { get; set; }

        public T5? Item5 { get; set; }
    }

    public class Tuple<T1, T2, T3, T4, T5, T6>
    {
        public Tuple()
        {
        }

        public Tuple(T1 value, T2 value2, T3 value3, T4 value4, T5 value5, T6 value6)
        {
            Item1 = value;
            Item2 = value2;
            Item3 = value3;
            Item4 = value4;
            Item5 = value5;
            Item6 = value6;
        }

        public T1? Item1 { get; set; }

        public T2? Item2 { get; set; }

        public T3? Item3 { get; set; }

        public T4? Item4 { get; set; }

        public T5? Item5 { get; set; }

        public T6? Item6 { get; set; }
    }

    public class Tuple<T1, T2, T3, T4, T5, T6, T7>
    {
        public Tuple()
        {
        }

        public Tuple(T1 value, T2 value2, T3 value3, T4 value4, T5 value5, T6 value6, T7 value7)
        {
            Item1 = value;
            Item2 = value2;
            Item3 = value3;
            Item4 = value4;
            Item5 = value5;
            Item6 = value6;
            Item7 = value7;
        }

        public T1? Item1 { get; set; }

        public T2? Item2 { get; set; }

        public T3? Item3 { get; set; }

        public T4? Item4 { get; set; }

        public T5? Item5 { get; set; }

        public T6? Item6 { get; set; }

        public T7? Item7 { get; set; }
    }

    public class Tuple<T1, T2, T3, T4, T5, T6, T7, T8>
    {
        public Tuple()
        {
        }

        public Tuple(T1 value, T2 value2, T3 value3, T4 value4, T5 value5, T6 value6, T7 value7, T8 value8)
        {
            Item1 = value;
            Item2 = value2;
            Item3 = value3;
            Item4 = value4;
            Item5 = value5;
            Item6 = value6;
            Item7 = value7;
            Item8 = value8;
        }

        public T1? Item1 { get; set; }

        public T2? Item2 { get; set; }

        public T3? Item3 { get; set; }

        public T4? Item4 { get; set; }

        public T5? Item5 { get; set; }

        public T6? Item6 { get; set; }

        public T7? Item7 { get; set; }

        public T8? Item8 { get; set; }
    }
}

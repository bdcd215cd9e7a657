namespace Quelt.Pellux.ClientWrapper
{
    /// <summary>Two values of independent types, compared by value.</summary>
    public class TypedPair<A, B>
    {
        public TypedPair()
        {
        }

        public TypedPair(A a, B b)
        {
            ValueA = a;
            ValueB = b;
        }

        public A? ValueA { get; set; }

        public B? ValueB { get; set; }

        public static bool operator ==(TypedPair<A, B>? left, TypedPair<A, B>? right)
        {
            if (ReferenceEquals(left, right))
            {
                return true;
            }
            if (left is null || right is null)
            {
                return false;
            }
            return Equals(left.ValueA, right.ValueA) && Equals(left.ValueB, right.ValueB);
        }

        public static bool operator !=(TypedPair<A, B>? left, TypedPair<A, B>? right) => !(left == right);

        public override bool Equals(object? obj) => obj is TypedPair<A, B> other && this == other;

        public override int GetHashCode()
        {
            unchecked
            {
                return 961 + (31 * (ValueA?.GetHashCode() ?? 0)) + (ValueB?.GetHashCode() ?? 0);
            }
        }
    }
}

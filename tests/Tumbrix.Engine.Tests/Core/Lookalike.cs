// A component in no namespace, and one in a namespace with the same short name: a scene that
// names "Lookalike" cannot tell which it means.
public sealed class Lookalike : Tumbrix.Engine.Behaviour { }

namespace Tumbrix.Engine.Tests.Core
{
    public static class Lookalikes
    {
        public sealed class Lookalike : Behaviour { }
    }
}

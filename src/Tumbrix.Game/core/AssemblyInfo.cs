using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Tumbrix.Game.Tests")]

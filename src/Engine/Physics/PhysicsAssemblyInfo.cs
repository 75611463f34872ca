using System.Runtime.CompilerServices;

// The physics tests check the geometry routines directly.
[assembly: InternalsVisibleTo("Engine.Tests")]

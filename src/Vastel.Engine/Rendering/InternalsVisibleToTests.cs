using System.Runtime.CompilerServices;

// The shader parser and the built-in shader texts are tested directly.
[assembly: InternalsVisibleTo("Vastel.Engine.Tests")]

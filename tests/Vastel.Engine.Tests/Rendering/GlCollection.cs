namespace Vastel.Engine.Tests.Rendering;

/// <summary>GL tests share one window and one thread; they run one after another.</summary>
[CollectionDefinition("GL")]
public sealed class GlCollection;

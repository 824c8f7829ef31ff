namespace Pivra.Tests;

/// <summary>
/// Tests that drive the frame loop share static state (the app's registry and frame-loop queues, and which host's
/// engine state the engine's entry points read), so they run one at a time in this collection.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MainThreadCollection
{
    /// <summary>The collection name to put on such test classes.</summary>
    public const string Name = "MainThread";
}

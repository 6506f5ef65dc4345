namespace Plinkmore.Platform.Tests;

/// <summary>Tests that swap the engine's static log sink run one at a time.</summary>
[CollectionDefinition("Log", DisableParallelization = true)]
public sealed class LogCollection;

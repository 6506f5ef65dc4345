namespace Plinkmore.Tests;

/// <summary>Tests that touch the game's static state run one at a time in this collection.</summary>
[CollectionDefinition("Game", DisableParallelization = true)]
public sealed class GameCollection { }

namespace Parley.Tests;

/// <summary>Tests that build a game share the controllers' static fields, so they run one at a time.</summary>
[CollectionDefinition("Game", DisableParallelization = true)]
public sealed class GameCollection;

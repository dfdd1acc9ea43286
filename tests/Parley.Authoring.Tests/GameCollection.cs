namespace Parley.Authoring.Tests;

/// <summary>Tests that create the game's controllers, whose static instate fields one test at a time may own.</summary>
[CollectionDefinition("Game", DisableParallelization = true)]
public sealed class GameCollection;

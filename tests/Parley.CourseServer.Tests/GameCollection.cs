namespace Parley.CourseServer.Tests;

/// <summary>Tests that touch the controllers' static fields run one at a time.</summary>
[CollectionDefinition("Game", DisableParallelization = true)]
public sealed class GameCollection;

using System.Reflection;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Parley.Online;

namespace Parley.CourseServer.Tests;

/// <summary>Every address the game's client sends to has a route on the course server.</summary>
public sealed class ClientRouteTests
{
    /// <summary>The client's paths: every "…Path" constant of <see cref="ServerRequest"/>.</summary>
    private static List<string> Paths() =>
        [.. typeof(ServerRequest).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string) && f.Name.EndsWith("Path", StringComparison.Ordinal))
            .Select(f => (string)f.GetRawConstantValue()!)];

    public static TheoryData<string> ClientPaths() => new(Paths());

    [Fact]
    public void The_client_has_paths_to_check() => Assert.Contains(ServerRequest.LoginPath, Paths());

    [Theory]
    [MemberData(nameof(ClientPaths))]
    public async Task A_client_path_has_a_route(string path)
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var routes = server.Host.Services.GetServices<EndpointDataSource>()
            .SelectMany(s => s.Endpoints).OfType<RouteEndpoint>()
            .Select(e => "/" + e.RoutePattern.RawText!.TrimStart('/'))
            .ToList();
        // A path ending in "/" is a folder the client adds file names to: a route must take what follows.
        var found = path.EndsWith('/')
            ? routes.Any(r => r.StartsWith(path + "{", StringComparison.OrdinalIgnoreCase))
            : routes.Any(r => string.Equals(r, path, StringComparison.OrdinalIgnoreCase));
        Assert.True(found, $"{path} has no route; the server has {string.Join(", ", routes)}");
    }
}

using BenchmarkDotNet.Running;
using Parley.Bench.Server;

// argon2: the password hash of a login, managed against libsodium (BenchmarkDotNet).
// load:   simulated clients against a course server; see LoadTool for the options.
if (args.Length > 0 && args[0] == "load")
    return await LoadTool.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == "argon2")
{
    BenchmarkRunner.Run<Argon2Bench>(args: args[1..]);
    return 0;
}
Console.Error.WriteLine("usage: Parley.Bench.Server argon2 [BenchmarkDotNet options] | load [--clients N] [--seconds T] [--db sqlite|postgres] [--pg CONNECTION] [--sqlite-checkpoint-sync] [--hash-threads N] [--url URL --pin SHA256]");
return 2;

using System.CommandLine;
using System.CommandLine.Help;

namespace Parley.Authoring;

/// <summary>The command line of parley-author: one sub-command per authoring job, each with its own --help.</summary>
public static class AuthoringCli
{
    public const int Ok = 0;
    public const int Failed = 1;

    public const string CommandName = "parley-author";

    /// <summary>Runs one command line; results go to <paramref name="output"/>, messages and progress to <paramref name="error"/>.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error, bool interactive = false, TextReader? input = null)
    {
        var io = new CliOutput(output, error, interactive, input);
        // Named here rather than after the process, so usage reads the same when run from tests.
        var root = new Command(CommandName, "Course authoring for Parley: reference word data, question mark-up and course checks.")
        {
            new HelpOption { Recursive = true },
            new VersionOption(),
            ReferenceCommands.RefData(io),
            ReferenceCommands.Compare(io),
            QuestCommand.Create(io),
            ValidateCommand.Create(io),
            ClipsCommand.Create(io),
        };
        var parsed = root.Parse(args);
        return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
    }
}

using Spectre.Console;

namespace Parley.Authoring;

/// <summary>Where a command writes: results to one writer, messages and progress to the other.</summary>
public sealed class CliOutput
{
    public CliOutput(TextWriter output, TextWriter error, bool interactive, TextReader? input = null)
    {
        In = input ?? TextReader.Null;
        Out = output;
        Err = error;
        Interactive = interactive;
        ErrConsole = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Out = new AnsiConsoleOutput(error),
            Interactive = interactive ? InteractionSupport.Yes : InteractionSupport.No,
            Ansi = interactive ? AnsiSupport.Detect : AnsiSupport.No,
            ColorSystem = interactive ? ColorSystemSupport.Detect : ColorSystemSupport.NoColors,
        });
    }

    /// <summary>Standard input, for input given as "-".</summary>
    public TextReader In { get; }

    public TextWriter Out { get; }

    public TextWriter Err { get; }

    public bool Interactive { get; }

    /// <summary>The console for progress bars on the message writer.</summary>
    public IAnsiConsole ErrConsole { get; }

    public void Error(string message) => Err.WriteLine("error: " + message);

    public void Warning(string message) => Err.WriteLine("warning: " + message);

    /// <summary>
    /// Runs <paramref name="work"/> with a progress bar of <paramref name="total"/> steps on a terminal;
    /// elsewhere one line per step, or none. The callback moves the bar one step and names what was done.
    /// </summary>
    public T WithProgress<T>(string title, int total, Func<Action<string>, T> work, bool linesWhenPiped = true)
    {
        if (!Interactive)
        {
            var done = 0;
            return work(what =>
            {
                if (linesWhenPiped)
                    Err.WriteLine($"[{++done}/{total}] {what}");
            });
        }
        return ErrConsole.Progress()
            .AutoClear(false)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new RemainingTimeColumn())
            .Start(ctx =>
            {
                var task = ctx.AddTask(Markup.Escape(title), maxValue: Math.Max(1, total));
                var result = work(what =>
                {
                    task.Description = Markup.Escape($"{title}: {what}");
                    task.Increment(1);
                });
                // The step count is an estimate for some jobs; a finished job shows a full bar.
                task.Value = task.MaxValue;
                task.Description = Markup.Escape(title);
                return result;
            });
    }
}

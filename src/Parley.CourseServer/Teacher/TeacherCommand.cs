/*
 * Carries out the command-line words that make or unmake a teacher and set a learner's class.
 * RunAsync migrates the store, matches the words against three shapes, looks the account up by
 * name and writes the change. The exit code tells the outcome: 0 for done, 1 for an unknown
 * account, 2 for words that fit no shape.
 */
using Parley.CourseServer.Storage;

namespace Parley.CourseServer.Teacher;

/// <summary>
/// The server's command line for teachers' accounts, run against its database:
/// "teacher add NAME [CLASS ...]", "teacher remove NAME", "class NAME CLASS" (a learner's class; "" takes them out).
/// </summary>
public static class TeacherCommand
{
    public const string Usage = """
        usage: teacher add NAME [CLASS ...]   make the account NAME a teacher of the classes given
               teacher remove NAME            NAME is a teacher no more (its classes and sign-ins end)
               class NAME CLASS               put the learner NAME into CLASS ("" takes them out)
        """;

    /// <summary>
    /// Looks at the first word only: "teacher" alone is accepted here and ends in RunAsync with the
    /// usage text and code 2.
    /// </summary>
    public static bool IsCommand(string[] args) => args.Length > 0 && args[0] is "teacher" or "class";

    /// <summary>Runs the command; its outcome goes to <paramref name="output"/> and <paramref name="error"/>, and the exit code is returned.</summary>
    public static async Task<int> RunAsync(string[] words, CourseStore store, TextWriter output, TextWriter error)
    {
        // Comes before the match, so the store is migrated even if the words turn out wrong.
        await store.MigrateAsync().ConfigureAwait(false);
        switch (words)
        {
            // The slice takes the remaining words: "teacher add ann 7a 7b" gives the name "ann"
            // and the classes "7a" and "7b". With none given, the account still becomes a teacher.
            case ["teacher", "add", var name, .. var classes]:
            {
                if (await store.FindUserByNameAsync(name).ConfigureAwait(false) is not { } user)
                    return NoAccount(error, name);
                await store.SetTeacherAsync(user.id, true).ConfigureAwait(false);
                foreach (var c in classes.Where(c => c.Length > 0))
                    await store.AddTeacherClassAsync(user.id, c).ConfigureAwait(false);
                // Read back from the store, so the line printed shows what is stored and not
                // merely the words of this command.
                var all = await store.GetTeacherClassesAsync(user.id).ConfigureAwait(false);
                output.WriteLine($"{user.name} is a teacher; classes: {(all.Count == 0 ? "none yet" : string.Join(", ", all))}");
                return 0;
            }
            case ["teacher", "remove", var name]:
            {
                if (await store.FindUserByNameAsync(name).ConfigureAwait(false) is not { } user)
                    return NoAccount(error, name);
                // FindAsync tests the permission on each request, so an open session stops working
                // at the next one.
                await store.SetTeacherAsync(user.id, false).ConfigureAwait(false);
                output.WriteLine($"{user.name} is no longer a teacher");
                return 0;
            }
            case ["class", var name, var classId]:
            {
                if (await store.FindUserByNameAsync(name).ConfigureAwait(false) is not { } user)
                    return NoAccount(error, name);
                // Trimmed, so a class of blanks counts as "", which means no class.
                await store.SetClassAsync(user.id, classId.Trim()).ConfigureAwait(false);
                output.WriteLine(classId.Trim().Length == 0 ? $"{user.name} is in no class" : $"{user.name} is in class {classId.Trim()}");
                return 0;
            }
            default:
                error.WriteLine(Usage);
                return 2;
        }
    }

    private static int NoAccount(TextWriter error, string name)
    {
        error.WriteLine($"course server: there is no account named \"{name}\"");
        return 1;
    }
}

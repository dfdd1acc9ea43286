using System.Globalization;
using Parley.Platform;

// Writes ever-growing values to a preferences file until it is killed; the tests read what survives.
var prefs = new Preferences(args[0]);
for (var i = 0; ; i++)
{
    prefs.SetString("User", new string('x', 2000 + (i % 5000)) + i.ToString(CultureInfo.InvariantCulture));
    prefs.SetInt("count", i);
    if (i == 0)
        Console.WriteLine("writing");
}

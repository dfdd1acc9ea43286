using System.Globalization;
using Parley.Content;
using Parley.Platform;
using Parley.Platform.Audio;
using Parley.Speech.AudioRecorder;

// Saves ever-changing files until it is killed; the tests read what survives.
//   PREFS            the preferences file alone
//   all CONFIG DATA  preferences with a user and its records, the token, and a recording
if (args.Length == 3 && args[0] == "all")
{
    var prefs = new Preferences(Path.Combine(args[1], "preferences.json"));
    var tokens = new TokenStore(Path.Combine(args[1], "token"));
    // Saving a clip needs no microphone.
    var recorder = new Recorder(null!);
    var wav = Path.Combine(args[2], "take.wav");
    for (var i = 0; ; i++)
    {
        var user = new User { id = i.ToString(CultureInfo.InvariantCulture), name = "player" + i, game_record = Records(i) };
        prefs.SetString("User", RecordJson.ToStoredJson(user));
        prefs.SetInt("count", i);
        tokens.Set("tok" + i.ToString(CultureInfo.InvariantCulture));
        var k = i % 97;
        var samples = Enumerable.Repeat((k + 1) / 200f, 2000 + (k * 37)).ToArray();
        recorder.Save(wav, AudioClip.FromSamples("take", samples, 1, 16000));
        if (i == 0)
            Console.WriteLine("writing");
    }
}

var plain = new Preferences(args[0]);
for (var i = 0; ; i++)
{
    plain.SetString("User", new string('x', 2000 + (i % 5000)) + i.ToString(CultureInfo.InvariantCulture));
    plain.SetInt("count", i);
    if (i == 0)
        Console.WriteLine("writing");
}

static UserRecord Records(int i) => new()
{
    data = new Records
    {
        levels = [new LevelRecord { levelno = 0, chapters = [new ChapterRecord { chapterno = 0, cotents = [new ContentRecord { contentno = 0, score = i % 101 }] }] }],
    },
};

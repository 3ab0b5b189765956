using System.Globalization;
using Engine;

// preferences-writer <folder> write|hold|once <name>
//   write: stores a growing round number and a payload at every frame, until killed
//   hold:  stores one value, says "holding" and waits to be killed
//   once:  stores <name>=1, flushes and ends (exit 3 when another copy holds the folder)
if (args.Length != 3)
{
    Console.Error.WriteLine("usage: PreferencesWriter <folder> write|hold|once <name>");
    return 2;
}

var log = new Logger();
log.AddSink(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
using var prefs = new Preferences(log, args[0], synchronousWrites: true);
string name = args[2];
switch (args[1])
{
    case "write":
        Console.WriteLine("writing");
        for (int round = 0; ; round++)
        {
            prefs.SetInt(name, round);
            // Files of different lengths, so that a write cut short cannot pass for a whole one.
            prefs.SetString(name + ".payload", new string((char)('a' + (round % 26)), 500 + (round * 37 % 4000)));
            prefs.EndOfFrame();
        }
    case "hold":
        prefs.SetInt(name, 1);
        prefs.EndOfFrame();
        Console.WriteLine("holding");
        Thread.Sleep(Timeout.Infinite);
        return 0;
    case "once":
        prefs.SetInt(name, 1);
        prefs.Flush();
        return prefs.SavesNothing ? 3 : 0;
    default:
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"unknown mode '{args[1]}'"));
        return 2;
}

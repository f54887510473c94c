using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Pelagrin.Engine.Raylib;

/// <summary>
/// The last thing drawn after a fatal error: what happened and where the log is, in the library's own
/// font (ours may be what failed), until the player closes the window or presses a key.
/// </summary>
public static class CrashScreen
{
    public static void Show(string headline, string detail)
    {
        try
        {
            if (!Rl.IsWindowReady()) return;
            var lines = Wrap(detail, 44);
            while (!Rl.WindowShouldClose() && Rl.GetKeyPressed() == 0 && !Rl.IsMouseButtonPressed(MouseButton.Left))
            {
                Rl.BeginDrawing();
                Rl.ClearBackground(new Raylib_cs.Color(32, 28, 48, 255));
                var y = Rl.GetScreenHeight() / 3;
                Rl.DrawText(headline, 24, y, 20, Raylib_cs.Color.White);
                foreach (var line in lines)
                {
                    y += 28;
                    Rl.DrawText(line, 24, y, 16, new Raylib_cs.Color(220, 220, 230, 255));
                }
                Rl.DrawText("Press any key to close.", 24, y + 48, 16, new Raylib_cs.Color(170, 170, 190, 255));
                Rl.EndDrawing();
            }
        }
        catch (Exception)
        {
            // The message is already in the log and on the console; a broken window must not hide that.
        }
    }

    internal static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            for (var rest = word; rest.Length > 0;)
            {
                var room = line.Length == 0 ? width : width - line.Length - 1;
                if (rest.Length <= room)
                {
                    line = line.Length == 0 ? rest : line + " " + rest;
                    rest = "";
                }
                else if (line.Length > 0)
                {
                    lines.Add(line);
                    line = "";
                }
                else
                {
                    // A path longer than a line is cut where it must be.
                    lines.Add(rest[..width]);
                    rest = rest[width..];
                }
            }
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }
}

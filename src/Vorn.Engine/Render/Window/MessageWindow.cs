using Raylib_cs;

namespace Vorn.Engine;

/// <summary>
/// A small window that tells the player one thing, such as why the game could not start, until they close it
/// or press Enter or Escape. Nothing is shown where no window can open (no display): the log still says it.
/// </summary>
public static class MessageWindow
{
    private const int Width = 640, Height = 200, Margin = 20, FontSize = 20;

    /// <summary>
    /// Shows <paramref name="message"/> under <paramref name="heading"/>; returns when the window is closed, or
    /// after <paramref name="maxFrames"/> frames when that is above 0 (the last one then saved to
    /// <paramref name="screenshot"/> when given). False when no window could open.
    /// </summary>
    public static bool Show(string title, string heading, string message, int maxFrames = 0, string screenshot = null)
    {
        WindowSystemPreload.Wait();
        if (DisplayProbe.WhyNoDisplay() is not null || Raylib.IsWindowReady()) return false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(0);
        Raylib.InitWindow(Width, Height, string.IsNullOrEmpty(title) ? "Vorn" : title);
        WindowSystemPreload.Release();
        if (!Raylib.IsWindowReady()) return false;
        try
        {
            Raylib.SetTargetFPS(30);
            Raylib.SetExitKey(KeyboardKey.Null);
            var lines = Wrap(message, Width - 2 * Margin, FontSize - 4);
            for (int frame = 1; !Raylib.WindowShouldClose(); frame++)
            {
                if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.Escape)) break;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(38, 40, 48, 255));
                Raylib.DrawRectangle(0, 0, Width, 6, new Raylib_cs.Color(220, 72, 72, 255));
                Raylib.DrawText(heading, Margin, Margin, FontSize, Raylib_cs.Color.White);
                int y = Margin + FontSize + 14;
                foreach (var line in lines)
                {
                    if (y > Height - 50) break;
                    Raylib.DrawText(line, Margin, y, FontSize - 4, new Raylib_cs.Color(220, 220, 225, 255));
                    y += FontSize;
                }
                Raylib.DrawText("Press Enter or close this window.", Margin, Height - Margin - 14, 14, new Raylib_cs.Color(150, 150, 160, 255));
                bool last = maxFrames > 0 && frame >= maxFrames;
                if (last && screenshot is not null)
                {
                    Rlgl.DrawRenderBatchActive(); // what was drawn reaches the back buffer before it is read
                    var shot = Raylib.LoadImageFromScreen();
                    Raylib.ExportImage(shot, screenshot);
                    Raylib.UnloadImage(shot);
                }
                Raylib.EndDrawing();
                if (last) break;
            }
        }
        finally { Raylib.CloseWindow(); }
        return true;
    }

    /// <summary>The message cut into lines that fit <paramref name="width"/> pixels at the font size, at spaces where it can.</summary>
    private static List<string> Wrap(string message, int width, int size)
    {
        var lines = new List<string>();
        foreach (string paragraph in (message ?? "").Split('\n'))
        {
            string line = "";
            foreach (string word in paragraph.Split(' '))
            {
                string tried = line.Length == 0 ? word : line + " " + word;
                if (Raylib.MeasureText(tried, size) <= width || line.Length == 0) { line = tried; continue; }
                lines.Add(line);
                line = word;
            }
            // A word longer than the line is cut where it no longer fits.
            while (line.Length > 1 && Raylib.MeasureText(line, size) > width)
            {
                int fit = line.Length - 1;
                while (fit > 1 && Raylib.MeasureText(line[..fit], size) > width) fit--;
                lines.Add(line[..fit]);
                line = line[fit..];
            }
            lines.Add(line);
        }
        return lines;
    }
}

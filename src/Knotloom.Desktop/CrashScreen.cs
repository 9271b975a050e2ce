using System.Numerics;
using Raylib_cs;
using Knotloom.Desktop.Ui;

namespace Knotloom.Desktop;

/// <summary>What the window shows after a crash while it is still up: that the game stopped and
/// where the report is, until the player presses a key, clicks or closes the window.</summary>
static class CrashScreen
{
    static readonly Color s_ground = new(255, 227, 209, 255), s_ink = new(74, 61, 92, 255), s_soft = new(133, 120, 153, 255);

    /// <summary>Shows the notice; a scripted run draws it once and goes on.</summary>
    public static void Show(string report, bool once)
    {
        if (!Raylib.IsWindowReady()) return;
        // The crash may have come in the middle of a frame: leave any target, clip or blend state behind.
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
        Raylib.EndTextureMode();
        Rlgl.EnableColorBlend();
        Raylib.SetTargetFPS(30);
        // Keys pressed before the crash must not close the notice at once.
        while (Raylib.GetKeyPressed() != 0) { }
        for (int frame = 0; !Raylib.WindowShouldClose(); frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(s_ground);
            float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            float y = h * 0.32f;
            y = Line("Knotloom stopped after an error.", w, y, h * 0.036f, s_ink);
            y = Line("A report was saved to:", w, y + h * 0.02f, h * 0.026f, s_soft);
            y = Line(report, w, y, h * 0.022f, s_ink);
            Line(once ? "" : "Press any key or close the window.", w, y + h * 0.05f, h * 0.024f, s_soft);
            Raylib.EndDrawing();
            if (once || (frame > 0 && (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left)))) break;
        }
    }

    /// <summary>One centred line, made smaller until it fits the width; returns the next line's top.</summary>
    static float Line(string text, float width, float top, float size, Color color)
    {
        bool loaded = UiFonts.Regular.Texture.Id != 0;
        var font = loaded ? UiFonts.Regular : Raylib.GetFontDefault();
        float Spacing(float at) => loaded ? UiFonts.Spacing(at) : at / 10f;
        float spacing = Spacing(size);
        var measured = Raylib.MeasureTextEx(font, text, size, spacing);
        if (measured.X > width * 0.92f)
        {
            size *= width * 0.92f / measured.X;
            spacing = Spacing(size);
            measured = Raylib.MeasureTextEx(font, text, size, spacing);
        }
        Raylib.DrawTextEx(font, text, new Vector2((width - measured.X) * 0.5f, top), size, spacing, color);
        return top + size * 1.4f;
    }
}

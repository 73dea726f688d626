namespace Engine.RaylibBackend;

/// <summary>Window mouse coordinates (pixels, origin top left) to the engine's screen (pixels, origin bottom left).</summary>
public static class InputMapping
{
    public static Vector2 ToScreen(Vector2 window, int windowWidth, int windowHeight, int screenWidth, int screenHeight)
    {
        var sx = windowWidth > 0 ? (float)screenWidth / windowWidth : 1f;
        var sy = windowHeight > 0 ? (float)screenHeight / windowHeight : 1f;
        return new Vector2(window.X * sx, screenHeight - window.Y * sy);
    }
}

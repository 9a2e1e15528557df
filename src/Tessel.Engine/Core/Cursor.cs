namespace Tessel.Engine;

/// <summary>
/// The system mouse cursor over the window. A game that draws its own pointer hides it; the window host shows or
/// hides the system's after each frame's logic. Without a window there is nothing to show.
/// </summary>
public static class Cursor
{
    public static bool visible
    {
        get => World.Current.CursorVisible;
        set => World.Current.CursorVisible = value;
    }
}

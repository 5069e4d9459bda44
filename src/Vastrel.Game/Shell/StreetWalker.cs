using Vastrel.Engine.Graphics;
using Vastrel.Engine.Input;
using Vastrel.Engine.Scenes;

namespace Vastrel.Game.Shell;

/// <summary>
/// The village street as one control for the keyboard and gamepad: while it has the focus, Left
/// and Right (the d-pad, the stick) walk the avatar, and Enter, Up or the pad's A go into the
/// building in front of it, which the focus ring marks.
/// </summary>
public sealed class StreetWalker : Component, ISelectable
{
    public VillageManager village = null!;
    bool focused;

    public bool CanSelect => IsActiveAndEnabled;

    // First on the hub while the village shows, before the navigator and the status bar.
    public int FocusOrder => -1;

    public RectF FocusBounds =>
        village.BuildingInFront()?.Node.WorldRect ?? village.avatar?.WorldRect ?? Node.WorldRect;

    public bool KeepsKey(Key key) => key is Key.Left or Key.Right or Key.Up;

    public void Submit() => village.EnterInFront();

    public void OnKeyFocus(bool on)
    {
        focused = on;
        if (!on) village.StopKeyWalk();
    }

    protected override void Update()
    {
        if (!focused) return;
        int direction = (Input.IsDown(Key.Right) ? 1 : 0) - (Input.IsDown(Key.Left) ? 1 : 0);
        if (direction != 0) village.WalkByKey(direction);
        else village.StopKeyWalk();
        if (Input.WasPressed(Key.Up)) village.EnterInFront();
    }
}

using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// One row of the message log panel ("Message"): the time text, the message text with its lower-left
/// offset, and two buttons with their labels and actions.
/// </summary>
public class MessageRow : Component
{
    public const float RowHeight = 90, ViewportHeight = 700;
    public string time = "", text = "";
    public Vector2 text_offset;
    public string[] button_label = { "", "" };
    public bool[] button_shown = { true, true };
    [NonCloned] public Action[] button_action = new Action[2];

    public void SetButton(int i, string label, Action action)
    {
        button_action[i] = null;            // earlier actions are removed first
        button_action[i] = action;
        button_label[i] = label;
        button_shown[i] = true;
    }

    public void HideButton(int i) => button_shown[i] = false;

    /// <summary>Presses a button as a touch on it would.</summary>
    public void Press(int i) { if (button_shown[i]) button_action[i]?.Invoke(); }
}

/// <summary>A HUD button of the log panel with its one action.</summary>
public class MessageButton : Component
{
    [NonCloned] public Action onClick;
    public void Press() => onClick?.Invoke();
}

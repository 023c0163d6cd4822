using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The first fault that keeps a level from loading: a track file, one of the builder's files, the
/// season texture list or the sound catalogue that cannot be used. Whoever reads such a file reports
/// the fault here; the level builder then stops, shows the error dialog with the dictionary text
/// "loadError" and the reason, and the dialog's button leaves the level for the start (the main menu
/// when the game has one, else the game ends). The level never starts its clock.
/// </summary>
public static class LevelLoadFailure
{
    /// <summary>The reason of the first fault of the level being loaded; null while there is none.</summary>
    public static string Message { get; private set; }
    /// <summary>True once the error dialog is up.</summary>
    public static bool Shown { get; private set; }
    /// <summary>The scene the dialog's button leaves for.</summary>
    public const string StartScene = "main_menu";

    static LevelLoadFailure() { Engine.OnReset += Clear; }

    public static void Report(string reason) { Message ??= reason; }
    public static void Report(Exception e) => Report(e.Message);

    /// <summary>Forgets a fault (a new level is being loaded).</summary>
    public static void Clear() { Message = null; Shown = false; }

    /// <summary>The dialog's text: "loadError", a line break and the reason.</summary>
    public static string Text => SaveFiles.FailureText("loadError", Message ?? "");

    /// <summary>Shows the fault over the level: the progress panel goes, the world is not drawn, the controller's error dialog opens.</summary>
    public static void Show(ObjectsGenerator og)
    {
        if (Message == null || Shown) return;
        Shown = true;
        Engine.Log("[level] " + Message);
        if (og && og.panel) og.panel.SetActive(false);
        var cam = GameObject.Find("Main Camera");
        var c = cam ? cam.GetComponent<Camera>() : null;
        if (c) c.cullingMask = 0;
        var ctrl = controls.CTRL;
        if (ctrl)
        {
            // one button, which the back key presses too
            var ok = LocalDictionary.dictionary.TryGetValue("okay", out var t) ? t : "OK";
            ctrl.dialog_window(Text, ok, "", ReturnToStart, null, false, true, -1);
        }
        else if (og && og.panel)
        {
            // no HUD to hold the dialog: the message goes on the progress panel itself
            og.panel.SetActive(true);
            var t = GameObject.Find("Text_Progress");
            var text = t ? t.GetComponent<Text>() : null;
            if (text) { text.text = Text; text.fontSize = 20; }
        }
    }

    /// <summary>Leaves the level for the start.</summary>
    public static void ReturnToStart()
    {
        if (SceneManager.IsRegistered(StartScene)) SceneManager.LoadScene(StartScene);
        else Application.Quit();
    }

    /// <summary>
    /// Runs a build routine so that anything it throws ends in the error dialog rather than in a
    /// build that stops with the player left on the progress bar.
    /// A routine that ends early because a fault was reported has its fault shown the same way; the
    /// dialog opens a frame later, once every part of the scene has started (the controller's start
    /// prepares and hides its dialog).
    /// </summary>
    public static IEnumerator Guarded(IEnumerator routine, ObjectsGenerator og)
    {
        while (true)
        {
            object step;
            try
            {
                if (!routine.MoveNext()) break;
                step = routine.Current;
            }
            catch (Exception e)
            {
                Report(e is LevelFileException ? e.Message : $"the level could not be built ({e.GetType().Name}: {e.Message})");
                break;
            }
            yield return step;
        }
        if (Message == null || Shown) yield break;
        yield return null;
        Show(og);
    }
}

using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>The coaching of missions 15 to 28 and the few controller services only they use.</summary>
public partial class controls
{
    /// <summary>Mission 26's two target lists: the first one played, the second one offered by the choice dialog.</summary>
    [NonCloned] public Targets[] targets_1, targets_2;

    [NonCloned] ControlsLateMissionView lateMissionView;
    ILateMissionView LateMissionView => lateMissionView ??= new ControlsLateMissionView(this, (ControlsMissionView)MissionView);

    IEnumerator LateMissionHelp(int n) => LateMissionScripts.For(n, LateMissionView).Play(this);

    public IEnumerator mission_15_help() => LateMissionHelp(15);
    public IEnumerator mission_16_help() => LateMissionHelp(16);
    public IEnumerator mission_17_help() => LateMissionHelp(17);
    public IEnumerator mission_18_help() => LateMissionHelp(18);
    public IEnumerator mission_19_help() => LateMissionHelp(19);
    public IEnumerator mission_20_help() => LateMissionHelp(20);
    public IEnumerator mission_21_help() => LateMissionHelp(21);
    public IEnumerator mission_22_help() => LateMissionHelp(22);
    public IEnumerator mission_23_help() => LateMissionHelp(23);
    public IEnumerator mission_24_help() => LateMissionHelp(24);
    public IEnumerator mission_25_help() => LateMissionHelp(25);
    public IEnumerator mission_26_help() => LateMissionHelp(26);
    public IEnumerator mission_27_help() => LateMissionHelp(27);
    public IEnumerator mission_28_help() => LateMissionHelp(28);

    /// <summary>A ready text on the banner, entered in the message log like the dictionary ones.</summary>
    public void HelpTextMessage(string text, float seconds)
    {
        HelpGiven?.Invoke(text);
        if (ScreenMessages.SM) ScreenMessages.SM.AddScreenMessage(text, 0, seconds, true);
    }

    /// <summary>The mission's time limit on the HUD under its label.</summary>
    public void ShowMissionTimeLimit(string label, string limit)
    {
        Show(txt_timelimit_name, true);
        Show(txt_timelimit, true);
        if (txt_timelimit_name) txt_timelimit_name.text = label;
        if (txt_timelimit) txt_timelimit.text = limit;
    }

    /// <summary>Splits the targets read from the file: entries from the given one on make the first list, the ones before it the second.</summary>
    public void SplitMissionTargets(int firstOfList1)
    {
        if (targets == null) return;
        int k = Math.Clamp(firstOfList1, 0, targets.Length);
        targets_1 = targets[k..];
        targets_2 = targets[..k];
    }

    /// <summary>Asks which target list to go on with: "yes" takes the second list, "no" keeps the first.</summary>
    public void OpenTargetChoice() => dialog_window(Tx("target_choose"), Tx("yes"), Tx("no"),
        () => ChooseTarget(2), () => { currentTargetArray = 1; close_dialog_window(); }, false, false, 1);

    /// <summary>
    /// The player's choice of target list: 2 goes on with the second list at the same index and arms
    /// the target found there (a switch of train, a drive to a place, a pick-up or a passenger stop).
    /// </summary>
    public void ChooseTarget(int targetArray)
    {
        if (targetArray == 2 && targets_2 != null)
        {
            targets = targets_2;
            switch (CurrentTargetRecord?.type)
            {
                case 6:
                    ArmSwitchTarget(false);
                    break;
                case 5:
                    StartCoroutine(Check_Target_Pereodicaly_Simple());
                    ShowCurrentAs(1);
                    break;
                case 2:
                    set_target_to_freetrain();
                    ShowCurrentAs(2);
                    StartCoroutine("Check_Target_Pereodicaly_For_Accident");
                    break;
                case 0:
                    ShowCurrent();
                    break;
            }
        }
        currentTargetArray = targetArray;
        close_dialog_window();
    }
}

using System.Globalization;
using Vastel.Engine;
using Vastel.Engine.UI;
using Vastel_Server;

namespace Vastel;

/// <summary>
/// The shoe-size panel: on every showing it writes the sizes of each stored foot into the labels tagged "Size"
/// (named by system and foot, "EU_left"), the last record of a foot winning, and who the sizes are for.
/// </summary>
public class SizesPanelScr : Behaviour
{
    public const string SizeTag = "Size";
    public const string ForWhomName = "forwhom";

    /// <summary>Fills the labels from <see cref="Authorization.foots"/>; without feet the labels keep their texts.</summary>
    public void Refresh()
    {
        Localizator.TranslateInterface(null);
        var feet = Authorization.foots;
        if (feet is null || feet.Length == 0)
        {
            return;
        }

        var sex = Authorization.user?.Sex ?? string.Empty;
        var kind = sex is "B" or "G" ? "C" : sex;
        var labels = GameObject.GetComponentsInChildren<Label>(true)
            .Where(l => l.GameObject.Tag == SizeTag)
            .ToArray();
        var forWhomDone = false;
        foreach (var record in feet)
        {
            var suffix = record.Lr == "L" ? "_left" : "_right";
            foreach (var size in FootSizeCalculator.CalcAllSizes((float)record.Length, (float)record.Beam, kind))
            {
                foreach (var label in labels)
                {
                    if (label.GameObject.Name == size.type + suffix)
                    {
                        label.Text = FootSizeCalculator.Format(size, CultureInfo.CurrentCulture);
                        break;
                    }

                    if (!forWhomDone && label.GameObject.Name == ForWhomName)
                    {
                        forWhomDone = true;
                        label.Text = ForWhom(sex);
                    }
                }
            }
        }
    }

    /// <summary>"Sex: Man     Age: Adult" in the user's language.</summary>
    public static string ForWhom(string sex) =>
        Localizator.Text("SizesSex") + ": " + Localizator.Text(sex is "M" or "B" ? "RegManBut" : "RegWomanBut")
        + "     " + Localizator.Text("SizesAge") + ": " + Localizator.Text(sex is "M" or "F" ? "RegAdultBut" : "RegChildBut");

    public void OnClose() => GameObject.SetActive(false);

    protected override void OnEnable() => Refresh();
}

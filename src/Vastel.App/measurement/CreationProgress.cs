using System.Globalization;
using Vastel.Engine;
using Vastel.Engine.UI;

namespace Vastel;

/// <summary>
/// The panel shown while the photos go up and the model comes down: the phase, a bar and, while the service
/// builds the model, a countdown. <see cref="Init"/> reads its texts; nothing here needs freeing.
/// </summary>
public class CreationProgress : Behaviour
{
    /// <summary>Seconds the service gets before the first download attempt.</summary>
    public const float waitTime = 9.0f;

    public enum CommonProgress
    {
        Upload = 0,
        Wait = 1,
        Download = 2,
        Last = 3,
    }

    public ProgressBar? jobProgress;
    public Label? jobText;
    public Label? timerText;
    public CommonProgress curProgress;
    public string[] jobStrings = ["", "", ""];
    public string timeString = string.Empty;
    public float timeLeft = waitTime;
    public double startTime;

    public void Init()
    {
        timeString = Localizator.Text("ModelCreationTimer");
        for (var i = 0; i < jobStrings.Length; i++)
        {
            jobStrings[i] = Localizator.Text("ModelCreationProgress" + i.ToString(CultureInfo.InvariantCulture));
        }
    }

    public void SetCommonProgress(CommonProgress progress)
    {
        curProgress = progress;
        SetBar(0f);
        if (progress == CommonProgress.Wait)
        {
            startTime = Time.Now;
            timeLeft = waitTime;
        }
    }

    public void SetJobProgress(float progress) => SetBar(progress * 100f);

    public void UpdateTextAndTimer()
    {
        if (jobText is not null && (int)curProgress < jobStrings.Length)
        {
            jobText.Text = jobStrings[(int)curProgress];
        }

        if (curProgress == CommonProgress.Wait)
        {
            var remaining = Remaining(timeLeft, Time.Now - startTime);
            if (timerText is not null)
            {
                timerText.Text = timeString + Countdown(remaining);
                timerText.GameObject.SetActive(true);
            }

            SetBar((waitTime - remaining) / waitTime * 100f);
        }
        else
        {
            timerText?.GameObject.SetActive(false);
        }
    }

    /// <summary>Seconds left of the wait, never under 0.1.</summary>
    public static float Remaining(float timeLeft, double elapsed) => MathF.Max(0.1f, timeLeft - (float)elapsed);

    /// <summary>Whole minutes, ":" and two-digit whole seconds: 8.5 s shows as "0:08".</summary>
    public static string Countdown(float remaining) =>
        ((int)(remaining / 60f)).ToString(CultureInfo.InvariantCulture) + ":" + ((int)remaining % 60).ToString("D2", CultureInfo.InvariantCulture);

    private void SetBar(float percent)
    {
        if (jobProgress is not null)
        {
            jobProgress.Value = percent / 100f;
        }
    }
}

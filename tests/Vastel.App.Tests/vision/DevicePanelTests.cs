using Vastel.Devices.Motion;
using Vastel.Engine;
using Vastel.Vision;

namespace Vastel.App.Tests.Vision;

/// <summary>The device panel driven by scripted keys; engine input is process-wide, hence the serial collection.</summary>
[Collection(AppStateCollection.Name)]
public sealed class DevicePanelTests : IDisposable
{
    private readonly ScriptedInput input = new();

    public DevicePanelTests()
    {
        Input.Source = input;
        Input.Reset();
    }

    public void Dispose()
    {
        Input.Source = null;
        Input.Reset();
    }

    private void Frame(DevicePanel panel, float seconds, params Key[] keys)
    {
        input.Enqueue(f =>
        {
            f.KeysDown.Clear();
            foreach (var k in keys)
            {
                f.KeysDown.Add(k);
            }
        });
        Input.Poll();
        panel.Update(seconds);
    }

    [Fact]
    public void Keys_move_and_turn_the_phone_only_while_the_panel_is_shown()
    {
        var phone = new VirtualPhone();
        phone.LookAt(new Vector3(0, 1000, 0), new Vector3(0, 1000, 100));
        var panel = new DevicePanel(phone);

        Frame(panel, 1f, Key.W);
        Assert.Equal(new Vector3(0, 1000, 0), phone.Position);

        Frame(panel, 0f, Key.F2);
        Assert.True(panel.Visible);
        // Forward along the view for half a second, then up for a second.
        Frame(panel, 0.5f, Key.W);
        Frame(panel, 1f, Key.R);
        Assert.True(Vector3.Distance(new Vector3(0, 1000 + DevicePanel.MoveSpeed, 0.5f * DevicePanel.MoveSpeed), phone.Position) < 0.01f, $"at {phone.Position}");

        // Tilting down by 45 degrees shows in the accelerometer as it would on a phone.
        Frame(panel, 45f / DevicePanel.TurnSpeed, Key.Down);
        Assert.True(Vector3.Distance(new Vector3(0, -0.7071f, -0.7071f), phone.Acceleration) < 1e-3f, $"reads {phone.Acceleration}");

        Frame(panel, 0f);
        Frame(panel, 0f, Key.F2);
        Assert.False(panel.Visible);
        Assert.Contains(panel.Lines, l => l.StartsWith("acceleration", StringComparison.Ordinal));
    }
}

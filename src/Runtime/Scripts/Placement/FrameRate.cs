using System.Globalization;
using Base.Log;
using Base.Net;
using Engine;
using Platform.UI;

/// <summary>
/// Sets the target frame rate and shows, at the bottom left, the frames per second (counted over at least a second
/// of real time) and the ping of net client 1.
/// </summary>
[ScriptVisible]
public sealed class FrameRate : Behaviour
{
    /// <summary>The target frame rate.</summary>
    public int Fram = 60;

    /// <summary>Whether logging stays on.</summary>
    public bool enableLog = true;

    /// <summary>The look of the two labels.</summary>
    public UIText style = new() { FontSize = 35, Color = Color.White };

    /// <summary>The last ping shown, as decimal text; empty until a second client exists.</summary>
    public string ping = "";

    /// <summary>Frames per second over the last counted interval.</summary>
    public static int fps;

    /// <summary>Frames counted since the last update.</summary>
    public static int frameNumber;

    /// <summary>Real time of the last update, in seconds.</summary>
    public static float lastShowFPSTime;

    /// <summary>The "FPS:" label.</summary>
    public UIText? fpsLabel;

    /// <summary>The "Ping:" label.</summary>
    public UIText? pingLabel;

    /// <inheritdoc />
    protected override void OnStart()
    {
        LogEx.Enable = enableLog;
        World.App.TargetFrameRate = Fram;
        frameNumber = 0;
        lastShowFPSTime = World.Time.RealTime;
        var root = UIStage.Open(World).Root;
        fpsLabel = Label("fps");
        pingLabel = Label("ping");
        root.AddChild(fpsLabel);
        root.AddChild(pingLabel);
        Layout();
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        frameNumber++;
        float now = World.Time.RealTime;
        float elapsed = now - lastShowFPSTime;
        if (elapsed >= 1f)
        {
            fps = (int)(frameNumber / elapsed);
            frameNumber = 0;
            lastShowFPSTime = now;
            if (NetClient.clients.Count > 1 && NetClient.clients.TryGetValue(1, out var client))
                ping = client.GetPing().ToString(CultureInfo.InvariantCulture);
        }
        Layout();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        fpsLabel?.Dispose();
        pingLabel?.Dispose();
    }

    UIText Label(string name) => new(name)
    {
        FontSize = style.FontSize,
        FontName = style.FontName,
        Color = style.Color,
        Touchable = false,
    };

    void Layout()
    {
        if (fpsLabel is null || pingLabel is null)
            return;
        float height = fpsLabel.Parent?.Height ?? World.Input.ScreenSize.Y;
        fpsLabel.Text = "FPS:" + fps;
        fpsLabel.SetPosition(0, height - 100);
        fpsLabel.SetSize(100, 60);
        pingLabel.Text = string.Format(CultureInfo.InvariantCulture, "Ping:{0}", ping);
        pingLabel.SetPosition(0, height - 50);
        pingLabel.SetSize(100, 60);
    }
}

using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;
using Saltlight.Engine.UI;
using Saltlight.Game.Core;

namespace Saltlight.Game.UI;

/// <summary>
/// The settings window, the same on the title and in the pause menu: volumes, text speed, screen and
/// comfort choices on the left, the chase assists and the controls on the right, Close (and, on the
/// title, the wipe of the saved data) at the bottom. Its rows are made from <see cref="Rows"/> when it
/// wakes; every control writes its choice at once through <see cref="PlayerSettings"/>.
/// </summary>
/// <remarks>
/// The object needs a full-screen rectangle and a <see cref="UIWindow"/>. A child "Box" is used when
/// the scene has one: its own "CloudToggle", "DeleteData" and "Close" are kept and placed with the
/// rows, so the buttons the scene binds keep their bindings.
/// </remarks>
public sealed class SettingsWindow : Component
{
    public const float BoxWidth = 1120f;
    public const float BoxHeight = 680f;
    public const float RowHeight = 52f;
    private const float RowStep = 60f;
    private const float ColumnWidth = 500f;
    private const float RowsTop = -118f;
    public static readonly string[] TextSpeedNames = ["Slow", "Normal", "Fast", "Instant"];

    /// <summary>What the window shows, row by row: the setting, its label, which column, how it is set.</summary>
    public static readonly IReadOnlyList<Row> Rows =
    [
        new(PlayerSettings.Keys.MusicVolume, "Music volume", 0, RowKind.Stepper),
        new(PlayerSettings.Keys.EffectsVolume, "Effects volume", 0, RowKind.Stepper),
        new(PlayerSettings.Keys.TextSpeed, "Text speed", 0, RowKind.Stepper),
        new(PlayerSettings.Keys.Fullscreen, "Fullscreen", 0, RowKind.Switch),
        new(PlayerSettings.Keys.ReducedFlashing, "Reduced flashing", 0, RowKind.Switch),
        new(PlayerSettings.Keys.CameraShake, "Camera shake", 0, RowKind.Switch),
        new(PlayerSettings.Keys.CloudSave, "Cloud saving", 0, RowKind.Switch),
        new(PlayerSettings.Keys.GhostSpeed, "Ghost speed", 1, RowKind.Stepper),
        new(PlayerSettings.Keys.SaltByTap, "Salt with a tap", 1, RowKind.Switch),
        new(PlayerSettings.Keys.Outlines, "Bold outlines", 1, RowKind.Switch),
        new(PlayerSettings.Keys.Captions, "Sound captions", 1, RowKind.Switch),
    ];

    /// <summary>The controls list: what, then mouse or touch, keys, pad.</summary>
    public static readonly IReadOnlyList<string> Controls =
    [
        "Walk: hold mouse or finger · WASD, arrows · left stick",
        "Run: hold far ahead · hold Shift · stick all the way",
        "Use what is ahead: tap it · E or Enter · A",
        "Throw salt: hold on yourself · hold Space · X",
        "Pause, back: menu button · Esc · Start, B",
    ];

    /// <summary>The cheat keys a development run adds below the controls (the rest are in the README).</summary>
    public const string DevControls = "Developer: R salt · B branch · C clean · L lit · I safe";

    /// <summary>The controls list as this run shows it.</summary>
    public static IReadOnlyList<string> ControlsFor(Engine.Runtime runtime) =>
        Devtools.DevTools.Enabled(runtime) ? [.. Controls, DevControls] : Controls;

    public UIWindow? window;
    /// <summary>Shows the wipe of the saved data (the title's window); the scene binds its button.</summary>
    public bool showDeleteData;

    private readonly Dictionary<string, UIText> values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, UIToggle> switches = new(StringComparer.Ordinal);
    private PlayerSettings? settings;
    private Transform? box;
    private bool built;

    public bool IsOpen => window is { Open: true } && Object.ActiveInHierarchy;

    protected override void Awake()
    {
        window ??= GetComponent<UIWindow>();
        settings = PlayerSettings.For(Runtime);
        Build();
        settings.Changed += OnChanged;
    }

    protected override void OnDestroy()
    {
        if (settings != null)
        {
            settings.Changed -= OnChanged;
        }
    }

    /// <summary>The shown value of a row ("8", "Normal", "85 %"); for tests and the captions of steppers.</summary>
    public string ValueText(string key) => values.TryGetValue(key, out var t) ? t.text : switches[key].isOn ? "On" : "Off";

    public UIToggle Switch(string key) => switches[key];

    public void Open()
    {
        Object.SetActive(true);
        if (window != null)
        {
            window.Open = true;
        }
        Refresh();
        // The rows' controls come after the window's own first element in reading order, so the
        // first row is where focus starts.
        MenuNavigation.For(Runtime).FocusFirstIn(Transform);
    }

    public void Close()
    {
        if (!Object.ActiveSelf)
        {
            return;
        }
        StartRoutine(CloseAfterFade());
    }

    private IEnumerator<Wait> CloseAfterFade()
    {
        if (window != null)
        {
            window.Open = false;
        }
        yield return Wait.RealSeconds(0.25f);
        if (window is null || !window.Open)
        {
            Object.SetActive(false);
        }
    }

    private void Build()
    {
        if (built)
        {
            return;
        }
        built = true;
        var dim = Transform.Find("Dim")?.Object ?? UIBuild.Stretch(Transform, "Dim");
        if (dim.GetComponent<UIImage>() is { } d)
        {
            d.color = UIBuild.Hex("#05081af0");
        }
        else
        {
            UIBuild.Image(dim, UIBuild.Hex("#05081af0"));
        }
        box = Transform.Find("Box");
        if (box is null)
        {
            var b = UIBuild.Rect(Transform, "Box", UIBuild.Centre, Vector2.Zero, new Vector2(BoxWidth, BoxHeight));
            UIBuild.Image(b, Color.White, "ui/panel");
            box = b.Transform;
        }
        var boxRect = box.Object.GetComponent<UIRect>()!;
        boxRect.sizeDelta = new Vector2(BoxWidth, BoxHeight);
        if (box.Object.GetComponent<UIImage>() is { } face)
        {
            face.color = Color.White;
        }
        // An opaque backing inside the panel's frame: nothing behind the window shows through.
        var backing = UIBuild.Stretch(box, "Backing", -12f);
        UIBuild.Image(backing, UIBuild.Backing, raycast: false);
        backing.Transform.SetAsFirstSibling();

        PlaceOrMake(box, "Heading", new Vector2(0f, -16f), new Vector2(BoxWidth - 80f, 52f), "Settings", 40f, UIBuild.Heading, UIHorizontalAlignment.Center, centreTop: true);
        UIBuild.Label(box, "SoundHeading", UIBuild.TopLeft, new Vector2(48f, -76f), new Vector2(ColumnWidth, 36f), "Sound and screen", 26f, UIBuild.Heading);
        UIBuild.Label(box, "AssistHeading", UIBuild.TopLeft, new Vector2(BoxWidth * 0.5f + 24f, -76f), new Vector2(ColumnWidth, 36f), "Chase assists", 26f, UIBuild.Heading);
        Transform.Find("Box/CloudLabel")?.Object.SetActive(false);

        var rowInColumn = new int[2];
        foreach (var row in Rows)
        {
            var x = row.Column == 0 ? 48f : BoxWidth * 0.5f + 24f;
            var y = RowsTop - RowStep * rowInColumn[row.Column]++;
            MakeRow(row, x, y);
        }

        var controlsTop = RowsTop - RowStep * rowInColumn[1] - 8f;
        var cx = BoxWidth * 0.5f + 24f;
        UIBuild.Label(box, "ControlsHeading", UIBuild.TopLeft, new Vector2(cx, controlsTop), new Vector2(ColumnWidth, 36f), "Controls", 26f, UIBuild.Heading);
        var controls = ControlsFor(Runtime);
        for (var i = 0; i < controls.Count; i++)
        {
            UIBuild.Label(box, "Control" + (i + 1), UIBuild.TopLeft, new Vector2(cx, controlsTop - 44f - 30f * i), new Vector2(ColumnWidth + 20f, 30f), controls[i], 19f, UIBuild.Text);
        }

        var bottom = new Vector2(0.5f, 0f);
        var delete = box.Find("DeleteData")?.Object;
        if (delete != null)
        {
            delete.SetActive(showDeleteData);
            var r = delete.GetComponent<UIRect>()!;
            r.Set(bottom, bottom, bottom, new Vector2(-170f, 24f), new Vector2(300f, 60f));
        }
        var close = box.Find("Close")?.Object;
        if (close is null)
        {
            close = UIBuild.Button(box, "Close", bottom, Vector2.Zero, Vector2.One, "Close", Close).Object;
        }
        close.GetComponent<UIRect>()!.Set(bottom, bottom, bottom, new Vector2(delete != null && showDeleteData ? 170f : 0f, 24f), new Vector2(240f, 60f));
    }

    private void PlaceOrMake(Transform parent, string name, Vector2 position, Vector2 size, string text, float fontSize, Color color, UIHorizontalAlignment align, bool centreTop)
    {
        var anchor = centreTop ? new Vector2(0.5f, 1f) : UIBuild.TopLeft;
        if (parent.Find(name)?.Object.GetComponent<UIRect>() is { } r)
        {
            r.Set(anchor, anchor, anchor, position, size);
            return;
        }
        UIBuild.Label(parent, name, anchor, position, size, text, fontSize, color, align);
    }

    private void MakeRow(Row row, float x, float y)
    {
        var name = char.ToUpperInvariant(row.Key[0]) + row.Key[1..];
        UIBuild.Label(box!, name + "Label", UIBuild.TopLeft, new Vector2(x, y), new Vector2(260f, RowHeight), row.Label, 26f, UIBuild.Text);
        var controlX = x + 270f;
        if (row.Kind == RowKind.Switch)
        {
            var existing = row.Key == PlayerSettings.Keys.CloudSave ? box!.Find("CloudToggle")?.Object.GetComponent<UIToggle>() : null;
            UIToggle toggle;
            if (existing != null)
            {
                existing.Object.GetComponent<UIRect>()!.Set(UIBuild.TopLeft, UIBuild.TopLeft, UIBuild.TopLeft, new Vector2(controlX, y), new Vector2(200f, RowHeight));
                UIBuild.AttachOnOffLabel(existing);
                toggle = existing;
            }
            else
            {
                var key = row.Key;
                toggle = UIBuild.Toggle(box!, row.Key == PlayerSettings.Keys.CloudSave ? "CloudToggle" : name, UIBuild.TopLeft, new Vector2(controlX, y), new Vector2(200f, RowHeight), settings!.Get(key) == 1, v => SetSwitch(key, v));
            }
            switches[row.Key] = toggle;
            return;
        }
        var k = row.Key;
        UIBuild.Button(box!, name + "Down", UIBuild.TopLeft, new Vector2(controlX, y), new Vector2(52f, RowHeight), "<", () => settings!.Step(k, -1), 28f);
        var value = UIBuild.Label(box!, name + "Value", UIBuild.TopLeft, new Vector2(controlX + 52f, y), new Vector2(96f, RowHeight), "", 26f, UIBuild.Text, UIHorizontalAlignment.Center);
        UIBuild.Button(box!, name + "Up", UIBuild.TopLeft, new Vector2(controlX + 148f, y), new Vector2(52f, RowHeight), ">", () => settings!.Step(k, 1), 28f);
        values[row.Key] = value;
        value.text = Describe(row.Key, settings!.Get(row.Key));
    }

    private void SetSwitch(string key, bool on)
    {
        if (key != PlayerSettings.Keys.CloudSave)
        {
            settings!.Set(key, on ? 1 : 0);
            return;
        }
        // The title's switch merges and refreshes its map; elsewhere the same steps without the map.
        if (Runtime.Scenes.FindComponent<TitleStart>() is { } title)
        {
            title.OnCloudSaveEnableChange(on);
        }
        else
        {
            CloudSwitchInPlay(on);
        }
    }

    private void CloudSwitchInPlay(bool on)
    {
        CloudSaveService.WriteSwitch(Runtime.Settings, on);
        var cloud = CloudSaveService.For(Runtime);
        cloud.CloudSaveEnabled = on;
        void Loaded(bool success)
        {
            cloud.LoadCompleted -= Loaded;
            Log.Info("Loaded after switching cloud saving: " + success);
            if (GameManager.manager is { } manager)
            {
                manager.GetCloudValues();
                manager.Save();
                manager.SetCloudValues();
            }
        }
        cloud.LoadCompleted += Loaded;
        cloud.Load();
    }

    /// <summary>How a stepper row shows its value.</summary>
    public static string Describe(string key, int value) => key switch
    {
        PlayerSettings.Keys.TextSpeed => TextSpeedNames[Math.Clamp(value, 0, TextSpeedNames.Length - 1)],
        PlayerSettings.Keys.GhostSpeed => value + " %",
        _ => value.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    private void OnChanged(string key)
    {
        if (values.TryGetValue(key, out var t))
        {
            t.text = Describe(key, settings!.Get(key));
        }
        else if (switches.TryGetValue(key, out var s) && s.isOn != (settings!.Get(key) == 1))
        {
            s.SetIsOnWithoutNotify(settings.Get(key) == 1);
            UIBuild.ShowOnOff(s);
        }
    }

    /// <summary>Shows what the store holds now (the F11 key or another window may have changed it).</summary>
    public void Refresh()
    {
        foreach (var row in Rows)
        {
            OnChanged(row.Key);
        }
    }

    public enum RowKind { Stepper, Switch }

    public sealed record Row(string Key, string Label, int Column, RowKind Kind);
}

using Zawiro.Platform;
using Zawiro.Save;

namespace Zawiro.SoundSwitch;

/// <summary>The two sound switches: both mirror the save's <c>SoundOn</c>, and a press on either changes it and writes the save.</summary>
public sealed class ToggleScript : Behaviour
{
    public Picture? onMG;

    public Picture? offMG;

    public Picture? onST;

    public Picture? offST;

    public Toggle? MG_Toggle;

    public Toggle? ST_Toggle;

    /// <summary>Further switches of the same setting, drawn as plain switches (the settings popup's).</summary>
    public List<Toggle> MoreToggles = [];

    protected internal override void Start()
    {
        var mg = Required(MG_Toggle, nameof(MG_Toggle));
        var st = Required(ST_Toggle, nameof(ST_Toggle));
        // The change's own value is not used: ChangeStatus reads the toggle.
        mg.AddListener(_ => ChangeStatus(mg));
        st.AddListener(_ => ChangeStatus(st));
        foreach (var more in MoreToggles)
            more.AddListener(_ => ChangeStatus(more));
        var handler = SaveLoadHandler.Instance;
        if (handler.currentSave == null)
            return;
        mg.isOn = handler.SoundOn;
        st.isOn = handler.SoundOn;
        foreach (var more in MoreToggles)
            more.SetIsOnWithoutNotify(handler.SoundOn);
        ShowFaces(mg.isOn, st.isOn);
    }

    /// <summary>
    /// Setting the other toggle runs this once more, nested: it finds both in step and writes the
    /// save; then this call ends and writes it again.
    /// </summary>
    public void ChangeStatus(Toggle t)
    {
        var v = t.isOn;
        SaveLoadHandler.Instance.SoundOn = v;
        Required(ST_Toggle, nameof(ST_Toggle)).isOn = v;
        Required(MG_Toggle, nameof(MG_Toggle)).isOn = v;
        // The further switches follow without telling: the two switches' writes stay as they were.
        foreach (var more in MoreToggles)
            more.SetIsOnWithoutNotify(v);
        ShowFaces(v, v);
        SaveLoadHandler.Instance.SaveHandler();
    }

    private void ShowFaces(bool mgOn, bool stOn)
    {
        if (MG_Toggle?.image is { } mg)
            mg.sprite = mgOn ? onMG : offMG;
        if (ST_Toggle?.image is { } st)
            st.sprite = stOn ? onST : offST;
    }

    private Toggle Required(Toggle? toggle, string name) =>
        toggle ?? throw new InvalidOperationException($"The sound setting on '{gameObject.name}' has no {name}");
}

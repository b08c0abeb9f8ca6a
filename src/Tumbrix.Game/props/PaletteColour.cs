using Tumbrix;

/// <summary>
/// A surface whose colour tells the player something (a goal's flag, a target's rings, water, lava): while the
/// colour-blind palette is on it takes that palette's colour for its role, and its authored colour
/// again when the palette is switched off.
/// </summary>
[RequiresComponent(typeof(MeshRenderer))]
public class PaletteColour : Behaviour
{
    public GamePalette.Role role;

    MeshRenderer? _renderer;
    Color _authored;
    bool _safe;

    protected override void Awake()
    {
        _renderer = GetComponent<MeshRenderer>();
        if (_renderer != null) _authored = _renderer.color;
    }

    protected override void Update()
    {
        if (_renderer == null || GamePalette.colourBlind == _safe) return;
        _safe = GamePalette.colourBlind;
        Color c = _safe ? GamePalette.Safe(role) : _authored;
        c.a = _authored.a;
        _renderer.color = c;
    }
}

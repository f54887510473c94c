using System.Numerics;
using Pelagrin.Engine;
using Pelagrin.Engine.Tweening;
using Pelagrin.Engine.UI;
using Pelagrin.Game.ads;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.player;

/// <summary>A splash panel whose slider leads to the lobby. No flow opens it.</summary>
public sealed class M_Global_Enter : Component
{
    [Inject] private Utils _utils = null!;

    [Inject] private PlayerManager _player = null!;
    public Image LoginSlider = null!;
    public Node cat = null!;
    public Image[] gameImages = [];
    private bool _done;

    protected override void Start()
    {
        LoginSlider = Node.Find("Slider/Image")!.GetComponent<Image>()!;
        cat.MoveTo(new Vector3(415, -439, 0), 1f);
        SisterAppIcons.Fill(gameImages, _player);
    }

    protected override void Update(float dt)
    {
        if (_done || LoginSlider.FillAmount < 1) return;
        _done = true;
        _utils.DestoryObj(Node);
        _utils.CreatAdaptPrefebInLayer(PrePath.LobbyPanel, 1);
    }
}

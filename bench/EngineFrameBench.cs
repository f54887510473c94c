/*
 * Measures the CPU time of one engine frame without opening a window. Run starts a GameHost on
 * scripted input and a temporary data folder, lets BuildScene fill the stage, and hands the
 * returned movers to PingPong objects, which keep tweens running by chaining them. The local Step
 * function moves the pointer and advances the host by a sixtieth of a second. Stats times it twice
 * on the same scene, the second time with CollectingRenderer in place, so that the draw list and
 * text layout count too.
 */
using System.Numerics;
using Pelagrin.Engine;
using Pelagrin.Engine.Input;
using Pelagrin.Engine.Tweening;
using Pelagrin.Engine.UI;

namespace Pelagrin.Bench;

/// <summary>
/// One engine frame (events, frame steps, tweens, layout, null draw) on 500 nodes with 50 running tweens;
/// the same scene drawn by the real renderer in a window is the "render-frame" benchmark.
/// </summary>
public sealed class EngineFrameBench : IBenchmark
{
    public string Name => "engine-frame";

    public void Run(string[] args)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), $"pelagrin-bench-{Guid.NewGuid():N}");
        var input = new ScriptedInput();
        using (var host = new GameHost(new GameHostOptions
        {
            Paths = new AppPaths(Path.Combine(AppContext.BaseDirectory, "assets"), dataDir),
            Input = input,
            LogToConsole = false,
            LogFileName = null,
            Seed = 7,
        }))
        {
            host.Stage.SetWindowSize(540, 960);
            var (nodes, movers) = BuildScene(host);
            // Even movers pulse in scale and odd ones move, so 50 movers give 25 of each. The
            // constructor already starts the first tween; the list is kept for the cycle total at
            // the end.
            var tweens = movers.Select((m, i) => new PingPong(m, scale: i % 2 == 0)).ToList();
            var frame = 0;
            void Step()
            {
                // Sweep the pointer over the scene, pressing for a few frames every so often.
                var t = frame++ % 240;
                // Over 240 frames x runs from 60 to 1016, while y climbs from 300 to 1480 and
                // drops back after 60 frames.
                input.MoveToCanvas(new Vector2(60 + t * 4f, 300 + (t % 60) * 20f), host.Stage);
                if (t % 30 == 0) input.Press();
                else if (t % 30 == 5) input.Release();
                host.Step(1f / 60f);
            }
            Console.WriteLine($"scene: {nodes} nodes, {host.Tweens.ActiveCount} running tweens");
            Stats.MedianMs(2000, 20000, Step, "engine frame");
            // For scale: the CPU side a real renderer adds (draw list and text layout), GPU excluded.
            var collecting = new CollectingRenderer();
            host.Renderer = collecting;
            Stats.MedianMs(2000, 20000, Step, "engine frame + draw list");
            Console.WriteLine($"draw list: {collecting.Items} graphics");
            host.Renderer = new NullRenderer();
            Console.WriteLine($"after run: {host.Tweens.ActiveCount} running tweens, {tweens.Sum(p => p.Cycles)} tween cycles completed");
        }
        // The host is disposed by now, so nothing of its own still needs the folder; an
        // IOException, a missing folder included, does not fail the run.
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    // Ten panels of 50 nodes each: images, texts, buttons, a grid; 50 of the nodes keep tweening.
    internal static (int Nodes, List<Node> Movers) BuildScene(GameHost host)
    {
        var count = 0;
        var movers = new List<Node>();
        for (var p = 0; p < 10; p++)
        {
            var panel = host.Stage.AddChild($"Panel{p}");
            count++;
            panel.Rect.Stretch();
            panel.Rect.OffsetMin = new Vector2(20 + p * 4, 20 + p * 4);
            panel.AddComponent<Image>().Color = new Color(0.1f, 0.2f, 0.3f, 0.2f);
            if (p % 3 == 0) panel.AddComponent<GroupAlpha>().Alpha = 0.9f;
            var grid = panel.AddChild("Grid");
            count++;
            grid.Rect.SizeDelta = new Vector2(900, 600);
            var gl = grid.AddComponent<GridLayout>();
            gl.Columns = 5;
            gl.CellSize = new Vector2(160, 160);
            gl.Spacing = new Vector2(10, 10);
            for (var i = 0; i < 48; i++)
            {
                var parent = i < 20 ? grid : panel;
                var n = parent.AddChild($"N{i}");
                count++;
                n.Rect.AnchoredPosition = new Vector2((i % 7) * 120 - 400, (i / 7) * 150 - 500);
                n.Rect.SizeDelta = new Vector2(110, 110);
                var img = n.AddComponent<Image>();
                img.Shape = i % 2 == 0 ? ImageShape.RoundedRect : ImageShape.Circle;
                if (i % 4 == 0) n.AddComponent<Button>().OnClick.AddListener(() => { });
                if (i % 5 == 0) n.AddComponent<Text>().Value = $"Word {i}";
                if (i % 9 == 0) n.AddComponent<Spinner>();
                // Movers sit directly under a panel, where the grid does not place them. Of i = 20
                // to 47, 22 pass the i % 5 test, so the first three panels supply 22, 22 and 6.
                if (i >= 20 && movers.Count < 50 && i % 5 != 1) movers.Add(n);
            }
        }
        // The loops count 10 panels, 10 grids and 480 children, 500 in all; one more on top makes
        // the reported number 501.
        return (count + 1, movers);
    }

    private sealed class CollectingRenderer : IRenderer
    {
        private readonly List<DrawItem> _items = new();

        public int Items => _items.Count;

        public void Draw(Stage stage)
        {
            // The layouts are requested for their cost alone and the results dropped.
            stage.CollectDrawList(_items);
            foreach (var item in _items)
                if (item.Graphic is Text t) t.GetLayout();
        }
    }

    private sealed class Spinner : Component
    {
        private float _t;

        protected override void Update(float dt) => _t += dt;
    }

    // Keeps one tween running on its node by chaining a new one at each end.
    internal sealed class PingPong
    {
        private readonly Node _node;
        private readonly bool _scale;
        private bool _up;

        public PingPong(Node node, bool scale)
        {
            _node = node;
            _scale = scale;
            Next();
        }

        public int Cycles { get; private set; }

        private void Next()
        {
            // _up starts false, so the first tween goes up. A move adds 30 to the current y and
            // the next takes 30 off, while the scale targets are absolute: 1.2, then 1.
            _up = !_up;
            var tw = _scale
                ? _node.ScaleTo(_up ? 1.2f : 1f, 0.4f)
                : _node.AnchoredMoveTo(_node.Rect.AnchoredPosition + new Vector2(0, _up ? 30 : -30), 0.4f);
            tw.OnComplete(() =>
            {
                Cycles++;
                Next();
            });
        }
    }
}

using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.UI;

namespace Hotzone.Engine.Tests.UI;

public class ScrollViewTests
{
    [Fact]
    public void TheWheelAndADragScrollTheContentAndOnlyItsShownPartTakesThePointer()
    {
        using var f = new UiFixture();
        ScrollView? view = null;
        int lowClicks = 0, belowClicks = 0;
        f.Load(scene =>
        {
            var canvas = UiFactory.Canvas(scene);
            // a 400 x 300 viewport at the top left, 1000 high content with a button near its bottom
            view = UiFactory.Node(canvas, "Scroll", UIRect.TopLeft, new Vector2(0, 0), new Vector2(400, 300)).AddComponent<ScrollView>();
            view.GameObject.AddComponent<Image>().Color = new Engine.Rendering.Color(0, 0, 0, 0.5f);
            view.Content = UiFactory.Node(view, "Content", UIRect.Top, Vector2.Zero, new Vector2(0, 1000)).GetComponent<UIRect>();
            UiFactory.Button(view.Content!, "Btn_Low", "Low", UIRect.TopLeft, new Vector2(10, 900), new Vector2(200, 60)).Clicked += _ => lowClicks++;
            // a button outside the viewport, under where the clipped one would be drawn
            UiFactory.Button(canvas, "Btn_Below", "Below", UIRect.TopLeft, new Vector2(10, 600), new Vector2(200, 60)).Clicked += _ => belowClicks++;
        });
        f.Host.Step();
        Assert.Equal(700f, view!.MaxOffset);
        var low = GameObject.Find("Btn_Low")!;
        // not scrolled: the low button lies below the viewport and cannot be hit, the one under it can
        f.ClickAt(new Vector2(100, 630));
        Assert.Equal((0, 1), (lowClicks, belowClicks));
        f.ClickAt(new Vector2(100, 930));
        Assert.Equal(0, lowClicks);

        f.Input.Scripted.SetMousePosition(new Vector2(200, 150));
        f.Input.Scripted.Scroll(-20);   // down: 20 notches of 60, clamped to the end
        f.Host.Step(2);
        Assert.Equal(700f, view.Offset);
        var rect = f.Ui.Locate(low)!.Value;
        Assert.Equal(200f, rect.Y);      // 900 - 700
        f.ClickAt(rect.Center);
        Assert.Equal(1, lowClicks);

        // a drag on the free space scrolls back up by the distance dragged
        f.Input.Scripted.SetMousePosition(new Vector2(350, 50));
        f.Input.Scripted.Press(Engine.Input.MouseButton.Left);
        f.Host.Step();
        f.Input.Scripted.SetMousePosition(new Vector2(350, 250));
        f.Host.Step();
        f.Input.Scripted.Release(Engine.Input.MouseButton.Left);
        f.Host.Step();
        Assert.Equal(500f, view.Offset);
    }
}

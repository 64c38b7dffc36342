/*
 * Checks the order in which RenderSystem draws its screen layers: ascending SortOrder, with ties
 * kept in the order they were added. Recording layers write their names to one shared list.
 */
using Quillfen.Engine.Rendering;

namespace Quillfen.Engine.Tests.Rendering;

public class RenderSystemTests
{
    private sealed class Layer(string name, int order, List<string> drawn) : IScreenDrawable
    {
        public int SortOrder => order;
        public void Draw(IRenderer renderer) => drawn.Add(name);
    }

    [Fact]
    public void Screen_layers_draw_by_order_and_equal_orders_keep_the_order_added()
    {
        var drawn = new List<string>();
        var system = new RenderSystem();
        foreach (var (name, order) in new[] { ("ui", 1000), ("overlay", 2000), ("back", 0), ("ui2", 1000), ("ui3", 1000) })
            system.AddScreen(new Layer(name, order, drawn));

        // Drawn twice to show that a pass leaves the layers and their order intact.
        system.Draw(new NullRenderer());
        system.Draw(new NullRenderer());

        string[] once = ["back", "ui", "ui2", "ui3", "overlay"];
        Assert.Equal(once.Concat(once), drawn);
    }
}

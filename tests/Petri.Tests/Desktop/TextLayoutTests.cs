using System.Text;
using Petri.Desktop;
using Petri.Engine;

namespace Petri.Tests.Desktop;

[Collection("World")]
public sealed class TextLayoutTests
{
    private readonly FixedWidthMeasurer measurer = new();

    [Theory]
    [InlineData("<sprite=0> 1.23K", "icon0|s|w:1.23K")]
    [InlineData("Level 7", "w:Level|s|w:7")]
    [InlineData("<sprite=12>x", "icon12|w:x")]
    [InlineData("a <sprite=> b", "w:a|s|w:<sprite=>|s|w:b")]
    [InlineData("<sprite=0", "w:<sprite=0")]
    [InlineData("<b>bold</b>", "w:<b>bold</b>")]
    [InlineData("one\ntwo", "w:one|br|w:two")]
    [InlineData("  lead  and  tail  ", "s|w:lead|s|w:and|s|w:tail|s")]
    [InlineData("", "")]
    public void Rich_text_splits_into_words_spaces_breaks_and_inline_sprites(string text, string expected)
    {
        var tokens = new List<RichToken>();
        RichText.Tokenize(text, tokens);

        string got = string.Join("|", tokens.Select(t => t.Kind switch
        {
            RichTokenKind.Word => "w:" + text.Substring(t.Start, t.Length),
            RichTokenKind.Space => "s",
            RichTokenKind.Icon => "icon" + t.Icon,
            _ => "br",
        }));
        Assert.Equal(expected, got);
    }

    [Fact]
    public void An_inline_sprite_takes_a_font_size_and_the_text_after_it_follows_one_space_later()
    {
        var layout = new TextLayout();
        layout.Build("<sprite=0> 1.23K", version: 1, fontSize: 40f, bold: false, wrapWidth: 0f, measurer);

        TextPiece[] pieces = layout.Pieces.ToArray();
        Assert.Equal(2, pieces.Length);
        Assert.Equal(new TextPiece(0, 0f, 40f * TextLayout.IconAdvance, -1, 0), pieces[0]);
        float space = 20f;
        Assert.Equal(40f * TextLayout.IconAdvance + space, pieces[1].X);
        Assert.Equal("1.23K", Utf8At(layout, pieces[1]));
        Assert.Equal(pieces[1].X + 5 * 20f, layout.LineWidth(0));
        Assert.Equal(1, layout.LineCount);
    }

    [Fact]
    public void Long_text_wraps_at_spaces_and_keeps_every_line_within_the_width()
    {
        var layout = new TextLayout();
        const string text = "Sweep across the screen to collect bacteria";

        layout.Build(text, 1, fontSize: 10f, bold: false, wrapWidth: 100f, measurer);

        Assert.True(layout.LineCount > 1);
        for (int i = 0; i < layout.LineCount; i++)
        {
            Assert.True(layout.LineWidth(i) <= 100f, $"line {i} is {layout.LineWidth(i)} wide");
        }

        // Every word survives, in order, one run per line.
        string joined = string.Join(" ", layout.Pieces.ToArray().Select(p => Utf8At(layout, p)));
        Assert.Equal(text, joined);
        Assert.Equal(layout.LineCount, layout.Pieces.Length);
        Assert.Equal(10f + (layout.LineCount - 1) * layout.LineHeight, layout.Height);
    }

    [Fact]
    public void A_word_wider_than_the_wrap_width_gets_a_line_of_its_own_rather_than_being_lost()
    {
        var layout = new TextLayout();
        layout.Build("a extraordinarily b", 1, fontSize: 10f, bold: false, wrapWidth: 30f, measurer);

        Assert.Equal(["a", "extraordinarily", "b"], layout.Pieces.ToArray().Select(p => Utf8At(layout, p)));
        Assert.Equal([0, 1, 2], layout.Pieces.ToArray().Select(p => p.Line));
    }

    [Fact]
    public void Text_runs_are_null_terminated_utf8_for_the_window_library()
    {
        var layout = new TextLayout();
        layout.Build("Résumé <sprite=0> ᵗʰ", 1, 20f, bold: true, 0f, measurer);

        foreach (TextPiece p in layout.Pieces)
        {
            if (p.Icon < 0)
            {
                int end = Array.IndexOf(layout.Utf8, (byte)0, p.Offset);
                Assert.True(end > p.Offset);
                Assert.Equal(Encoding.UTF8.GetByteCount(Utf8At(layout, p)) * 20f * 0.6f, p.Width);
            }
        }

        Assert.Equal(["Résumé", "ᵗʰ"], layout.Pieces.ToArray().Where(p => p.Icon < 0).Select(p => Utf8At(layout, p)));
    }

    [Fact]
    public void The_cache_lays_a_text_out_again_only_when_its_text_size_weight_or_width_changes()
    {
        var cache = new TextLayoutCache(measurer);
        var (world, text) = NewText("<sprite=0> 10");

        TextLayout first = cache.Get(text, 500f);
        for (int i = 0; i < 5; i++)
        {
            Assert.Same(first, cache.Get(text, 500f));
        }

        Assert.Equal(1, cache.Builds);
        text.Text = "<sprite=0> 10";
        cache.Get(text, 500f);
        Assert.Equal(1, cache.Builds);

        text.Text = "<sprite=0> 11";
        Assert.Equal("11", Utf8At(cache.Get(text, 500f), cache.Get(text, 500f).Pieces[1]));
        text.FontSize = 30f;
        cache.Get(text, 500f);
        text.Bold = !text.Bold;
        cache.Get(text, 500f);
        cache.Get(text, 400f);
        Assert.Equal(5, cache.Builds);
        GC.KeepAlive(world);
    }

    [Fact]
    public void Drawing_a_cached_text_and_relaying_a_changed_balance_allocate_nothing()
    {
        var cache = new TextLayoutCache(measurer);
        var (world, text) = NewText("<sprite=0> 0");
        string[] balances = Enumerable.Range(0, 50).Select(i => $"<sprite=0> {i * 37 % 1000}.{i % 10}K").ToArray();
        foreach (string b in balances)
        {
            text.Text = b;
            cache.Get(text, 540f);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 200; frame++)
        {
            // Half the frames change the text (coins arriving), half only redraw it.
            if (frame % 2 == 0)
            {
                text.Text = balances[frame / 2 % balances.Length];
            }

            cache.Get(text, 540f);
            cache.EndFrame();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        GC.KeepAlive(world);
    }

    [Fact]
    public void Layouts_of_destroyed_texts_are_dropped_in_time()
    {
        var cache = new TextLayoutCache(measurer);
        var (world, text) = NewText("gone soon");
        var (_, kept) = NewText("stays", world);
        cache.Get(text, 0f);
        cache.Get(kept, 0f);

        text.Owner.Destroy();
        world.Step(1f / 60f);
        for (int i = 0; i < 600; i++)
        {
            cache.EndFrame();
        }

        Assert.Equal(1, cache.Count);
    }

    private static (World World, UiText Text) NewText(string value, World? world = null)
    {
        world ??= new World(new EngineServices { Prefs = new MemoryPreferenceStore() }, new SceneRegistry());
        SceneObject o = world.CreateObject("Text");
        UiText t = o.Add<UiText>();
        t.Text = value;
        return (world, t);
    }

    private static string Utf8At(TextLayout layout, TextPiece p)
    {
        int end = Array.IndexOf(layout.Utf8, (byte)0, p.Offset);
        return Encoding.UTF8.GetString(layout.Utf8, p.Offset, end - p.Offset);
    }
}

using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.GameBox.Model;

namespace Tavlora.Core.Tests.GameBox.Blocks.Visual;

public class GlowPresenter() : AnimationPresenter("Glow", null)
{
    [AnimationField]
    public int strength;

    [AnimationField(AnimationFieldSource.FromFlow)]
    public string? label;
}

public class RenamedGlowPresenter() : AnimationPresenter("Glow2", null)
{
    [AnimationField]
    public int strength;

    [AnimationField]
    public int radius;
}

[Collection(ActiveMatchCollection.Name)]
public class AnimationBlockTests
{
    [Fact]
    public async Task Each_play_of_a_block_runs_faster_up_to_the_presenters_limit()
    {
        using var world = new RulesWorld(players: 2);
        var banner = world.Scope.AddBlock(new BannerBlock { title = "Banner", template = new TemplateComponent<AnimationPresenter>(new GlowPresenter()) });
        banner.Refresh();
        var display = new GameDisplayController { displayData = new DisplayData(375, 812, true) };
        var speeds = new List<float>();
        for (var i = 0; i < 9; i++)
        {
            Assert.True(banner.SetupAnimation(display, "banner"));
            var presenter = banner.presenters!["banner"];
            await banner.PlayAnimation("banner");
            speeds.AddRange(presenter.playedSpeeds);
        }

        Assert.Equal([1.05f, 1.1f, 1.15f, 1.2f, 1.25f, 1.3f, 1.35f, 1.4f, 1.4f], speeds.Select(s => MathF.Round(s, 2)));
        Assert.False(banner.SetupAnimation(new GameDisplayController { ScreenHolder = null }, "none"));
    }

    [Fact]
    public async Task A_banner_gets_the_designer_and_flow_values_and_removes_itself_once_played()
    {
        using var world = new RulesWorld(players: 2);
        var banner = world.Scope.AddBlock(new BannerBlock { title = "Banner", template = new TemplateComponent<AnimationPresenter>(new GlowPresenter()) });
        banner.Refresh();
        Assert.Equal(["strength"], banner.scopeFieldDefinitions.Select(d => d.name));
        Assert.Equal(["label FromFlow"], banner.flowFieldDefinitions.Select(d => d.porName));
        Assert.True(banner.SetCustomValue("strength", 7));
        banner.flowValues["label"] = "Round 2";
        var display = new GameDisplayController { displayData = new DisplayData(375, 812, true) };

        banner.SetupAnimation(display, "banner");
        var glow = (GlowPresenter)banner.presenters!["banner"];
        Assert.Equal((7, "Round 2"), (glow.strength, glow.label));
        Assert.Same(display.ScreenHolder!.parent, glow.parentObject);

        banner.PlayAnimation(display, "banner");
        for (var i = 0; i < 100 && banner.presenters!.ContainsKey("banner"); i++)
            await Task.Yield();
        Assert.False(banner.presenters!.ContainsKey("banner"));
        Assert.True(glow.isDestroyed);
    }

    [Fact]
    public void A_template_change_keeps_designer_values_by_field_name()
    {
        using var world = new RulesWorld(players: 2);
        var banner = world.Scope.AddBlock(new BannerBlock { title = "Banner", template = new TemplateComponent<AnimationPresenter>(new GlowPresenter()) });
        banner.Refresh();
        banner.SetCustomValue("strength", 3);

        banner.template = new TemplateComponent<AnimationPresenter>(new RenamedGlowPresenter());
        banner.Refresh();

        Assert.Equal(3, banner.GetCustomValue("strength"));
        Assert.Null(banner.GetCustomByteValue("radius"));
        Assert.Equal("template cannot be null", new BannerBlock().Validate().reason);
    }
}

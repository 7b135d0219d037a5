using System.Numerics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Games.App.Games.Cards.Duel;
using Tavlora.Games.App.Games.Party.Charades;
using Tavlora.Games.App.Games.Party.Couples;
using Tavlora.Games.App.Games.Party.Faces;
using Tavlora.Testing;

namespace Tavlora.Games.Tests.App.Games.Looks;

// The shader values, bursts and value tags the games' screens set, each read by what it draws.
public sealed partial class StateLooksWindowTests
{
    private static Case BuildEffect(LookWindow window, string game, string template) => (game, template) switch
    {
        ("charades", "vignette") => Vignette(window),
        ("couples", "results background") => ResultsBackground(window),
        ("couples", "row score") => RowScore(window),
        ("couples", "header") => Header(window),
        ("couples", "waves") => Waves(window),
        ("faces", "sparkle") => Sparkle(window),
        ("duel", "exchange") => Exchange(window),
        ("duel", "badge") => Badge(window),
        _ => throw new ArgumentException(game + "/" + template),
    };

    // The charades table's background as the turn's clock runs out: the vignette's red edges close in.
    private static Case Vignette(LookWindow window)
    {
        var region = window.Region("Background", Vector2.Zero, Vector2.One);
        window.Backdrop.Enabled = false;
        var background = (BackgroudCharades)CharadesTemplates.Background().Instantiate(null);
        background.PutUnder(region);
        window.Frames(3);
        static bool Red(Color c) => c.R > c.G + 0.25f && c.R > c.B + 0.15f;
        return new Case(background.vignette!.SceneObject, () => background.SetRemaingTime(0f), 1.3f, BackAsBefore: false)
        {
            Seen = ("the vignette's red edges", p => Count(p, window.PixelRect(region), Red)),
        };
    }

    // The couples reveal as its clip plays: dark jaws open over the backdrop, then a pale sheen crosses it.
    private static Case ResultsBackground(LookWindow window)
    {
        Image? backdrop = null;
        return Played(window, CouplesTemplates.Results(), r => r.currentQuestion = "couples_q_cooks", r => (backdrop = r.GetComponent<VovResultsBackgroundLook>()!.image!).SceneObject,
            backAsBefore: false, (window, _) =>
            {
                var sheen = Color.Lerp(CouplesTemplates.Backdrop, VovResultsBackgroundLook.Sheen.WithAlpha(1f), VovResultsBackgroundLook.Sheen.A);
                return ("the sheen across the backdrop", p => p.Count(window.PixelRect(backdrop!.SceneObject), sheen, 14));
            });
    }

    // A couple's row as its score steps up after its arrows: the score bursts in its own colour.
    private static Case RowScore(LookWindow window)
    {
        var region = window.Region("Row", new Vector2(0.05f, 0.3f), new Vector2(0.95f, 0.7f));
        var row = CouplesTemplates.ResultRow(region);
        row.Setup(new TeamData { id = "c1", playerIds = ["a", "b"] }, "couple", 3, VovResolutionComponent.kMyself, VovResolutionComponent.kYou, false, false);
        window.Frames(2);
        // As the arrows' step first does: the bursts stand at their targets.
        VovResolutionComponent.SetupEffect(row.scoreBurst, row.score!.SceneObject.Transform);
        window.Frames(2);
        return new Case(row.score.SceneObject, () => _ = row.IncrementScore(), 1.2f, BackAsBefore: false)
        {
            Seen = ("the score's burst", p => Outside(p, window.PixelRect(row.score.SceneObject), CouplesTemplates.ScoreBurstColour)),
        };
    }

    // A couple's badge on the TV as its block has set it up: its header slides in and bursts at its top.
    private static Case Header(LookWindow window)
    {
        var widget = (BaseCoupleWidget)CouplesTemplates.TvCouple().Instantiate(null);
        widget.SetTransformData(new ContainerTransformData { size = Vector2.One });
        widget.PutUnder(window.Region("Couple", new Vector2(0.4f, 0.35f), new Vector2(0.6f, 0.6f)));
        window.Frames(2);
        // As its team id does once it names a couple of the match.
        widget.team = new TeamData { id = "c1", playerIds = ["a", "b"] };
        widget.content!.SetActive(true);
        widget.CurrentScore = 4;
        window.Frames(2);
        return new Case(widget.content!, widget.OnFieldsSetup, 1f)
        {
            Seen = ("the header's burst", p => Outside(p, window.PixelRect(widget.content!), CouplesTemplates.BurstColour)),
        };
    }

    // The couples background as a special question comes: the waves turn to its colours, crests and all.
    private static Case Waves(LookWindow window)
    {
        var region = window.Region("Background", Vector2.Zero, Vector2.One);
        window.Backdrop.Enabled = false;
        var background = (VovBgController)CouplesTemplates.Background().Instantiate(null);
        background.PutUnder(region);
        window.Frames(3);
        var special = CouplesTemplates.WavesFor(true, false);
        return new Case(region, () => background.WaveColors = special, VovBgController.WaveLength + 0.2f, BackAsBefore: false)
        {
            Seen = ("the first wave's crest in its new highlight", p => p.Count(window.PixelRect(region), special[1], 14)),
        };
    }

    // The faces reveal of a right guess: sparks burst from behind the face and their strength swells a glow.
    private static Case Sparkle(LookWindow window)
    {
        var region = window.Region("Reveal", Vector2.Zero, Vector2.One);
        var screen = (DoviVavFullscreen_Reveal)FacesTemplates.RevealScreen().Instantiate(region.AddComponent<VisualPresenter>());
        window.Frames(2);
        var slot = screen.animationFace!.SceneObject.Parent!;
        return new Case(slot, () =>
        {
            screen.characterIndex = 4;
            screen.correctCharacter = 4;
            screen.SetupAnimation(false);
        }, FacesTemplates.RevealSeconds, BackAsBefore: false)
        {
            Seen = ("the sparkle's glow and sparks", p => Outside(p, window.PixelRect(slot), FacesTemplates.Sparkle)),
        };
    }

    // The duel's exchange of a double shot against a reload: the damage the hit card takes, "-2", shows under it, and
    // no tag's plate covers either card.
    private static Case Exchange(LookWindow window)
    {
        var region = window.Region("Duel", Vector2.Zero, Vector2.One);
        var duel = (Dudovuvi_Fullscreen_Duelo)new Dudovuvi_Fullscreen_Duelo().Instantiate(region.AddComponent<VisualPresenter>());
        window.Frames(2);
        var hit = duel.rightCard!.SceneObject;
        var cards = new[] { duel.leftCard!.SceneObject, hit };
        var damage = window.PixelRect(duel.orangeHitDamageDisplay!.SceneObject);
        string? read = null;
        return new Case(hit, () =>
        {
            (duel.leftCard_Name, duel.rightCard_Name) = (DuelGame.kDoubleShot, DuelGame.kReload);
            (duel.leftCard_damage, duel.leftCard_ammoCost) = (2, 2);
            duel.SetupAnimation(false);
            _ = duel.PlayAnimation(1f, null);
        }, 2.4f, BackAsBefore: false)
        {
            Seen = ("the hit card's damage", p =>
            {
                foreach (var card in cards)
                    Assert.Equal(0, p.Count(window.Area(card), DuelTemplates.TagPlate.WithAlpha(1f), 14));
                var drawn = p.Count(damage, Color.White, 14);
                if (drawn > 0f && read == null)
                {
                    read = ScreenText.Read(p, damage, line: true, scale: 4).Trim();
                    Assert.Equal("-2", read);
                }
                return drawn;
            }),
        };
    }

    // A duel player's badge as a round costs it health: the tag of the loss pops in over it and goes.
    private static Case Badge(LookWindow window)
    {
        var badge = (DudovuviPlayerStatsWidget)new DudovuviPlayerStatsWidget().Instantiate(null);
        badge.SetTransformData(new ContainerTransformData { size = Vector2.One });
        badge.PutUnder(window.Region("Badge", new Vector2(0.05f, 0.45f), new Vector2(0.95f, 0.57f)));
        window.Frames(2);
        badge.PlayerCharacter = nameof(Character.Vavor);
        badge.HealthValue = DuelGame.Health;
        badge.AmmoValue = DuelGame.Ammo;
        window.Frames(2);
        return new Case(badge.SceneObject, () => badge.HealthValue = DuelGame.Health - 2, DudovuviPlayerStatsWidget.TagSeconds + 0.2f, BackAsBefore: false)
        {
            Seen = ("the tag of the health lost", p => p.Count(window.Area(badge.SceneObject), DuelTemplates.TagPlate.WithAlpha(1f), 14)),
        };
    }
}

using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Blocks.Layouts;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Actions;
using Tavlora.Core.GameBox.Nodes.Show;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Graphics;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Gameplay.App.Generic.Gameplay.Displays;
using Tavlora.Games.App.Games.Cards;

namespace Tavlora.Games.App.Games.Dice.FiveDice;

/// <summary>
/// The five-dice scoring game for 2 to 6 players (bots fill the seats). On a turn the player rolls the five dice up
/// to three times, holding the dice they tap between rolls, and then writes the dice into one open box of their
/// score sheet (<see cref="FiveDiceScoring"/>); the sheet offers every open box's score and its analysis on each
/// table suggests the best (<see cref="FiveDiceSheetAnalysis"/>). The match ends when every sheet is full; the
/// highest total wins.
/// </summary>
public static class FiveDiceGame
{
    public const string Id = "fivedice";

    // Variables.
    public const string kRunning = "running";
    public const string kCurrent = "current";
    public const string kRolls = "rolls";
    public const string kBoxesLeft = "boxesLeft";
    public const string kScore = "score";

    /// <summary>Each player's id and name, for the badges.</summary>
    public const string kPlayerId = "playerId";

    public const string kPlayerName = "playerName";
    public const string kUpper = "upper";
    public const string kBonus = "bonus";

    // Blocks.
    public const string kDice = "Dice";
    public const string kBoxes = "Boxes";
    public const string kUpperSheet = "Upper";
    public const string kLowerSheet = "Lower";
    public const string kDie = "Die";
    public const string kThrow = "Throw";
    public const string kBox = "Box";
    public const string kRoll = "Roll";
    public const string kPlayers = "Players";
    public const string kBadge = "Badge";
    public const string kCheer = "Cheer";
    public const string kControls = "Controls";
    public const string kLight = "Light";
    public const string kTvLight = "TvLight";
    public const string kOthersUpper = "OthersUpper";
    public const string kOthersLower = "OthersLower";
    public const string kOtherUpperRow = "OtherUpperRow";
    public const string kOtherLowerRow = "OtherLowerRow";
    public const string kRollsLeft = "RollsLeft";
    public const string kLegend = "Legend";
    public const string kTvBadges = "TvBadges";
    public const string kTvBadge = "TvBadge";

    public const int DiceCount = 5;
    public const int RollsPerTurn = 3;
    public const int MaxPlayers = 6;

    public static readonly Color Felt = Color.FromBytes(22, 70, 52);

    /// <summary>The roll button's face.</summary>
    public static readonly Color RollButton = Color.FromBytes(245, 176, 40);

    /// <summary>The soft light's colour under the dice: a warm lamp over the felt.</summary>
    public static readonly Color Lamp = Color.FromBytes(255, 236, 180);

    /// <summary>The light's profile: one soft light of the lamp's colour, cast over the area the light's structure takes.</summary>
    public static Tavlora.Engine.Rendering.VolumeProfile LightProfile()
    {
        var profile = new Tavlora.Engine.Rendering.VolumeProfile(kLight);
        var light = profile.Add(new Tavlora.Engine.Rendering.VolumeEffect(Tavlora.Engine.Rendering.VolumeEffect.Light));
        light.Values["R"] = Lamp.R;
        light.Values["G"] = Lamp.G;
        light.Values["B"] = Lamp.B;
        light.Values["Intensity"] = 0.45f;
        return profile;
    }

    /// <summary>The catalogue record: 2 to 6 players, bots allowed, so that a person alone in a room plays against the
    /// bot the room fills the free seat with, as in every game.</summary>
    public static GameInfo CatalogueRecord() =>
        new() { id = Id, productionStatus = "Live", minPlayers = 2, maxPlayers = MaxPlayers, hasBots = true, defaultNumberBots = 1, alwaysFree = true };

    private static string V(int n) => (RulesGameBuilder.ValueOutputs + n).ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether the roll is complete: every die it freed has been thrown and lies with a face.</summary>
    public const string RollDoneLua = """
        function RollDone()
          for d in Neutral.GetPool("Dice").PieceEnumerator() do
            if d.face == 0 then return false end
          end
          return true
        end

        """;

    /// <summary>What the steps share: the dice's faces, the open boxes of a player, the offers and the next turn.</summary>
    public const string Library = FiveDiceScoring.Lua + RollDoneLua + """
        function Faces()
          local faces = {}
          for d in Neutral.GetPool("Dice").PieceEnumerator() do table.insert(faces, d.face) end
          return faces
        end

        function SheetBoxes(p)
          local boxes = {}
          for _, name in ipairs({ "Upper", "Lower" }) do
            for b in p.GetPool(name).PieceEnumerator() do table.insert(boxes, b) end
          end
          return boxes
        end

        function OpenBoxes(p)
          local open, byBox = {}, {}
          for _, b in ipairs(SheetBoxes(p)) do
            if not b.written then
              open[b.box] = true
              byBox[b.box] = b
            end
          end
          return open, byBox
        end

        -- Every open box of the player offers what the dice score in it (the tables' analysis suggests the best).
        function Offer(p)
          local faces = Faces()
          for _, b in ipairs(SheetBoxes(p)) do
            if not b.written then b.offer = Score(b.box, faces) end
          end
        end

        function ClearOffers(p)
          for _, b in ipairs(SheetBoxes(p)) do
            if b.offer ~= -1 then b.offer = -1 end
          end
        end

        function NextTurn()
          Neutral.rolls = 0
          for d in Neutral.GetPool("Dice").PieceEnumerator() do
            d.face = 0
            d.drawn = 0
            d.held = false
          end
          if Neutral.boxesLeft <= 0 then
            Neutral.running = false
            return
          end
          local ids, at = {}, 0
          for q in GetPlayers("order") do
            table.insert(ids, q.id)
            if q.id == Neutral.current then at = #ids end
          end
          Neutral.current = ids[at % #ids + 1]
        end

        """;

    /// <summary>The game's definition.</summary>
    public static GameGraphs Definition()
    {
        var game = new RulesGameBuilder(Id);
        game.Neutral(kRunning, CustomFieldTypeEnum.Bool, true);
        game.Neutral(kCurrent, CustomFieldTypeEnum.String, "");
        game.Neutral(kRolls, CustomFieldTypeEnum.Int, 0);
        game.Neutral(kBoxesLeft, CustomFieldTypeEnum.Int, 0);
        game.PerPlayer(kScore, CustomFieldTypeEnum.Int, 0);
        game.PerPlayer(kPlayerId, CustomFieldTypeEnum.String, "");
        game.PerPlayer(kPlayerName, CustomFieldTypeEnum.String, "");
        game.PerPlayer(kUpper, CustomFieldTypeEnum.Int, 0);
        game.PerPlayer(kBonus, CustomFieldTypeEnum.Int, 0);

        // The dice lie in one pool, thrown in a tray: its first integer action carries the face a thrown die landed
        // with (the one the rules drew), the second a tap that holds or frees a die. Each sheet is two rows of boxes, the upper half and the lower one, each shown
        // on the own table as a row of slots.
        var throwDie = game.Widget(kThrow, new IntActionWidget());
        var dieTap = game.Widget(kDie, new IntActionWidget());
        // A tap on a box lying in its slot sends at once.
        var boxTap = game.Widget(kBox, new PoolButtonWidget { actionType = RPCActionType.Generic });
        var dice = game.Pool(kDice, CreationRule.Neutral, throwDie, dieTap);
        var die = game.PieceType(kDie, new FiveDiceDie(), dice);
        game.Pieces(die, "Dice", DiceCount);
        var boxes = game.Pool(kBoxes);
        var upper = game.Pool(kUpperSheet, CreationRule.OnePerPlayer, boxTap);
        var lower = game.Pool(kLowerSheet, CreationRule.OnePerPlayer, boxTap);
        var box = game.PieceType(kBox, new FiveDiceBoxView(), boxes);
        foreach (var pool in new[] { boxes, upper, lower })
            pool.pieceType = box;
        for (var b = 0; b < FiveDiceScoring.Boxes; b++)
            game.Pieces(box, "Box" + b.ToString(CultureInfo.InvariantCulture), MaxPlayers, (nameof(FiveDiceBoxView.box), b), (nameof(FiveDiceBoxView.offer), -1));

        // The tables: the players' badges with their totals on top, the dice, the roll button, the own sheet and, under
        // it, each other player's sheet: its two halves side by side, each a row the person scrolls sideways.
        var roll = game.Widget(kRoll, new Kit.FittedButtonWidget(), b =>
        {
            Label(b, "fivedice_roll");
            RulesGameBuilder.Constant(b, nameof(ButtonWidget.buttonColor), RollButton, typeof(Color));
        });
        // Beside the button the rolls the turn has left; under the sheet what the marks of its lower half stand for.
        var rollsLeft = game.Widget(kRollsLeft, new FiveDiceNote(legend: false), b => RulesGameBuilder.FromVariable(b, nameof(FiveDiceNote.rolls), kRolls));
        var legend = game.Widget(kLegend, new FiveDiceNote(legend: true));
        var badge = Badge(game, kBadge, sheet: false);
        // The roll button rides on a structure's canvas of widgets; under the dice a soft light is cast while the
        // table is shown.
        var controls = game.Structure(kControls, new HudStructure());
        var widgets = (DataReference_Constant)controls.templateFields.Single(f => f.label == nameof(HudStructure.display)).GetContext();
        var element = new DataReference(typeof(BaseBlock), roll.title);
        ((DataReference_Constant)element.GetContext()).SetValueByte(roll, typeof(BaseBlock));
        widgets.EnumerableList.Add(element);
        widgets.Serialize();
        var light = game.Structure(kLight, new LocalVolumeStructure { profile = LightProfile() });
        var table = game.PlayerTable("Table",
            // Below the shell's top line, whose right corner holds the menu button.
            game.Place(game.PlayerRow(kPlayers, badge), 0f, 0.37f, 0.96f, 0.1f),
            game.Place(light, 0f, 0.22f, 0.96f, 0.12f),
            game.Place(game.Structure("DiceView", new FiveDiceTray { PoolNode = dice }), 0f, 0.23f, 0.96f, 0.14f),
            game.Place(controls, 0f, 0.1f, 0.4f, 0.06f),
            game.Place(Sheet(game, "UpperView", upper, 6), 0f, -0.06f, 0.96f, 0.075f),
            game.Place(Sheet(game, "LowerView", lower, FiveDiceScoring.Boxes - 6), 0f, -0.18f, 0.96f, 0.075f),
            game.Place(rollsLeft, 0.34f, 0.1f, 0.28f, 0.05f),
            game.Place(legend, 0f, -0.255f, 0.96f, 0.06f),
            // The others' sheets, each half on a line of its own across the table, so that every box shows whole.
            game.Place(game.PerPlayerStructures(kOthersUpper, OtherSheet(game, kOtherUpperRow, upper), othersOnly: true), 0f, -0.335f, 0.96f, 0.08f),
            game.Place(game.PerPlayerStructures(kOthersLower, OtherSheet(game, kOtherLowerRow, lower), othersOnly: true), 0f, -0.43f, 0.96f, 0.08f));
        // The TV: the dice above every player's sheet, one line a player: the name and the total, and under them the
        // thirteen boxes side by side.
        var tvBadges = game.Scope.AddBlock(new WidgetBuilderBlock
        {
            title = kTvBadges,
            scope = ContextField.PlayerId,
            listName = RulesGameBuilder.kOrder,
            direction = ContainerDirection.Vertical,
            childWidget = Badge(game, kTvBadge, sheet: true),
        });
        tvBadges.Refresh();
        // The TV's dice lie in a soft light of their own.
        var tvLight = game.Structure(kTvLight, new LocalVolumeStructure { profile = LightProfile() });
        var tv = game.TvTable("TvTable",
            game.Place(tvLight, 0f, 0.37f, 0.6f, 0.18f),
            game.Place(game.Structure("TvDice", new FiveDiceTray { PoolNode = dice }), 0f, 0.38f, 0.6f, 0.2f),
            game.Place(tvBadges, 0f, -0.13f, 0.9f, 0.72f));
        game.Displays(table, tv, Felt);
        // A big score raises a medal from the scorer's badge on every table.
        var cheer = game.Scope.AddBlock(new ReactionBlock
        {
            title = kCheer,
            reactionPosition = TransformPosition.OnBottom,
            template = new TemplateComponent<AnimationPresenter>(new FiveDiceCheer()),
        });

        // The turn: roll (up to three times): the button frees the dice not held and each is thrown in the tray; tap
        // dice to hold them between rolls, tap a box to write the dice in it.
        var rollAction = game.Action(roll, PopupWidgetPresenter.kOnClick, RollDoneLua
            + "local p = Context.Player\nreturn p ~= nil and Neutral.running and p.id == Neutral.current and (Neutral.rolls == 0 or RollDone()) and Neutral.rolls < " + RollsPerTurn.ToString(CultureInfo.InvariantCulture));
        // The pools' gesture widgets exist only where the pools are shown, so their taps are judged where they are
        // applied; a die is throwable only while its roll waits for it (the die's own view decides).
        var throwAction = game.Action(throwDie, BasePoolActionWidget.kPoolAction);
        var dieAction = game.Action(dieTap, BasePoolActionWidget.kPoolAction);
        var boxAction = game.Action(boxTap, BasePoolActionWidget.kPoolAction);

        var applyRoll = game.Script("ApplyRoll", Library + """
            local p = Context.Player
            if p == nil or p.id ~= Neutral.current or Neutral.rolls >= 3 then return end
            if Neutral.rolls > 0 and not RollDone() then return end
            -- The rules draw the faces of the dice the roll frees from the match's generator, the same on every
            -- device; each die's throw only shows its face.
            for d in Neutral.GetPool("Dice").PieceEnumerator() do
              if Neutral.rolls == 0 or not d.held then
                d.face = 0
                d.drawn = math.random(1, 6)
              end
            end
            Neutral.rolls = Neutral.rolls + 1
            ClearOffers(p)
            """);
        // A thrown die lands with the face the roll drew for it, once per die the roll freed: a throw naming another
        // face is refused. The roll offers the sheet's scores once every die lies.
        var applyThrow = game.Script("ApplyThrow", Library + """
            local p = Context.Player
            local d = Context.Piece
            local face = InputNumber(0)
            if p == nil or d == nil or d.face == nil or p.id ~= Neutral.current or Neutral.rolls == 0 then return end
            if d.face ~= 0 or d.drawn == nil or d.drawn < 1 or face ~= d.drawn then return end
            d.face = d.drawn
            if RollDone() then Offer(p) end
            """, (throwAction, "Int Value"));
        var applyHold = game.Script("ApplyHold", RollDoneLua + """
            local p = Context.Player
            local d = Context.Piece
            if p == nil or d == nil or d.face == nil or p.id ~= Neutral.current then return end
            if Neutral.rolls == 0 or Neutral.rolls >= 3 or not RollDone() then return end
            d.held = not d.held
            """);
        var applyBox = game.Script("ApplyBox", Library + """
            local p = Context.Player
            local b = Context.Piece
            if p == nil or b == nil or b.box == nil or b.written or p.id ~= Neutral.current or Neutral.rolls == 0 or not RollDone() then return end
            local owner = b.GetOwner()
            if owner == nil or owner.id ~= p.id then return end
            local s = Score(b.box, Faces())
            b.score = s
            b.written = true
            ClearOffers(p)
            p.score = p.score + s
            if b.box <= 5 then
              p.upper = p.upper + s
              if p.upper >= 63 and p.bonus == 0 then
                p.bonus = 35
                p.score = p.score + 35
              end
            end
            Neutral.boxesLeft = Neutral.boxesLeft - 1
            NextTurn()
            """ + "if s >= " + FiveDiceScoring.BigScore.ToString(CultureInfo.InvariantCulture) + " then\n  Output(" + V(0) + ", p.id)\n  InvokeOutput(0)\nend\n");

        var showCheer = game.Flow.Add<ShowReaction>("ShowCheer", r =>
        {
            r.reactionBlock = cheer;
            r.targetBlock = badge;
        });
        showCheer.Refresh();
        // The badge stands on each player's table once per player of the row: the row's player is the scorer.
        RulesGameBuilder.ValuePort(applyBox, 0).Connect(showCheer.GetPort("PlayerId2") ?? throw new InvalidOperationException("The badge takes no row player"));
        game.OnOutput(applyBox, 0, showCheer);

        var turn = game.Actions("Turn", (rollAction, applyRoll), (throwAction, applyThrow), (dieAction, applyHold), (boxAction, applyBox));

        var deal = game.Script("Deal", Library + """
            local boxes = Neutral.GetPool("Boxes")
            local count = 0
            for p in GetPlayers("order") do
              count = count + 1
              p.playerId = p.id
              p.playerName = p.kNickName or p.id
              for box = 0, 12 do
                local pick = nil
                for b in boxes.PieceEnumerator() do
                  if pick == nil and b.box == box then pick = b end
                end
                if box <= 5 then pick.SendTo(p.GetPool("Upper")) else pick.SendTo(p.GetPool("Lower")) end
              end
            end
            Neutral.boxesLeft = 13 * count
            Neutral.current = PlayerAt("order", 1).id
            Neutral.rolls = 0
            """);

        game.Flow.Chain(game.Flow.Start, game.Seat(), deal, game.Loop("Round", kRunning, turn), game.End());
        game.Stats((kScore, true));
        FiveDiceBot.Add(game, rollAction, throwAction, dieAction, boxAction);
        return game.Build();
    }

    /// <summary>A player's badge: the name and, beside it, the total; with <paramref name="sheet"/> the player's sheet under them.</summary>
    private static WidgetBlock Badge(RulesGameBuilder game, string title, bool sheet) => game.Widget(title, new FiveDiceBadge(sheet), b =>
    {
        RulesGameBuilder.FromVariable(b, nameof(RankPlayerWidget.playerId), kPlayerId, SourceScope.Player);
        RulesGameBuilder.FromVariable(b, nameof(RankPlayerWidget.nicknameOrId), kPlayerName, SourceScope.Player);
        RulesGameBuilder.Constant(b, nameof(RankPlayerWidget.showCardsInHand), true, typeof(bool));
        RulesGameBuilder.FromVariable(b, nameof(RankPlayerWidget.cardsInHand), kScore, SourceScope.Player);
    });

    /// <summary>A row of the own sheet: a slot pool of the row's boxes, one slot for each box.</summary>
    private static StructureBlock Sheet(RulesGameBuilder game, string title, PoolBlock row, int boxes)
    {
        var sheet = game.Structure(title, new FiveDiceSheetView(boxes) { PoolNode = row, layout = new PoolHorizontalLayoutBlock() });
        // The slots are the view's own: no bound value of the block sets them anew.
        sheet.templateFields.RemoveAll(f => f.label is nameof(SlotPoolPresenter.sourceType) or nameof(SlotPoolPresenter.slotsPerSource) or nameof(SlotPoolPresenter.HideSlotSprite));
        return sheet;
    }

    /// <summary>
    /// A half of another player's sheet: a horizontal scroll pool of the half's boxes, dragged sideways on its own
    /// surface (the boxes take no taps there).
    /// </summary>
    private static StructureBlock OtherSheet(RulesGameBuilder game, string title, PoolBlock row)
    {
        var sheet = game.Structure(title, new FiveDiceOtherSheetView { PoolNode = row, layout = new PoolHorizontalLayoutBlock() });
        RulesGameBuilder.Constant(sheet, nameof(ScrollPoolPresenter.blockVerticalMovement), true, typeof(bool));
        RulesGameBuilder.Constant(sheet, nameof(ScrollPoolPresenter.blockPieces), true, typeof(bool));
        return sheet;
    }

    private static void Label(WidgetBlock block, string key) =>
        RulesGameBuilder.Constant(block, nameof(ButtonWidget.buttonText), new LocalizedString(key), typeof(LocalizedString));
}

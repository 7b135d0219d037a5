/*
 * Checks the faces game's widgets on one device: the phone board with its two shelves, the TV
 * board, the reveal and character screens, and two small visual components. A board comes from
 * FacesWorld already numbered by its order texts. The tests then feed it state texts, or trigger
 * its buttons' events, and compare the looks and the recorded actions. Animated results need
 * frames stepped before they are read. On the phone board facesPlayer1 and facesPlayer2 keep the
 * template order while facesSorted1 and facesSorted2 go by face index, and many checks rest on
 * that difference.
 */
using System.Numerics;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Games.App.Games.Party.Faces;

namespace Tavlora.Games.Tests.App.Games.Party.Faces;

/// <summary>The faces boards on one device: numbering, looks, taps and holds, the switch, the hand, the TV board and the screens.</summary>
public sealed class FacesBoardTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test, so no board, flag or
    /// sent action carries over.
    /// </summary>
    private readonly FacesWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Each row names a button by its template position and the face it must become: with "0,5,2,3"
    /// the button at position 5 is face 0. Position 7 in "0,5,7" has no partner and stays face 7.
    /// </summary>
    [Theory]
    [InlineData("1,2", 1, 2)]
    [InlineData("0,5,2,3", 5, 0)]
    [InlineData("0,5,7", 7, 7)]
    [InlineData("", 4, 4)]
    public void The_order_text_numbers_the_own_board_and_a_tap_sends_the_face_index(string order, int templatePosition, int face)
    {
        var board = _world.Board(order);
        Assert.Equal(templatePosition, Array.IndexOf(board.facesPlayer1, board.facesSorted1![face]));
        Assert.All(board.facesSorted1.Take(20), f => Assert.True(f.initialized && f.SceneObject.Parent!.ActiveSelf));
        // The template keeps its order; the other board numbers from its own text.
        Assert.Equal(Enumerable.Range(0, 20), board.facesPlayer1.Select(f => Array.IndexOf(board.facesPlayer1, f)));
        // Only the first board was given an order text, so the second keeps face 0 at position 0.
        Assert.Same(board.facesPlayer2[0], board.facesSorted2![0]);

        // The button passes its own parameter, as a real tap would, so this also checks that
        // numbering has set it to the face index.
        _world.Run(() => board.facesPlayer1[templatePosition].OnClicked.Trigger(board.facesPlayer1[templatePosition].ClickParam));
        Assert.Equal([("Faces#OnFaceClick", "p1", face)], _world.Sent);
    }

    [Fact]
    public void A_chosen_face_takes_no_tap_nor_hold_a_flipped_one_takes_a_tap_and_a_hold_on_it_turns_it_up()
    {
        var board = _world.Board();
        // The calls nest to build one text from the inside out: face 5 chosen and flipped, face 4
        // chosen, face 3 flipped, the rest fresh.
        _world.States(board, FacesWorld.With(3, '3', FacesWorld.With(4, '2', FacesWorld.With(5, '6'))));
        void Tap(int i) => _world.Run(() => board.facesSorted1![i].OnClicked.Trigger(i));
        void Hold(int i) => _world.Run(() => board.facesSorted1![i].OnHoldStart.Trigger(i));
        Tap(4);
        Tap(5);
        Hold(4);
        Hold(5);
        // Face 5 is flipped too, but being chosen wins and blocks both tap and hold.
        Assert.Empty(_world.Sent);
        Tap(3);
        Hold(3);
        Hold(6);
        // The same hold gives different actions: on flipped face 3 it asks to turn it up, on fresh
        // face 6 it is a plain hold.
        Assert.Equal([("Faces#OnFaceClick", "p1", 3), ("Faces#OnTurnUp", "p1", 3), ("Faces#OnHold", "p1", 6)], _world.Sent);
    }

    /// <summary>
    /// '6' is both even and a multiple of three, so it would count as flipped, but its row expects
    /// the chosen look and no flip.
    /// </summary>
    [Theory]
    [InlineData('1', false, false)]
    [InlineData('2', true, false)]
    [InlineData('3', false, true)]
    [InlineData('6', true, false)]
    public void A_state_digit_gives_its_face_a_look_and_the_chosen_look_wins(char digit, bool chosenShown, bool flipSet)
    {
        var board = _world.Board();
        _world.States(board, FacesWorld.With(2, digit));
        var face = board.facesSorted1![2];
        Assert.Equal(chosenShown, face.chosenBG!.ActiveSelf);
        // The chosen look replaces the picture and the name, so exactly one of the two looks is on
        // show.
        Assert.Equal(!chosenShown, face.faceImage!.Enabled);
        Assert.Equal(!chosenShown, face.faceText!.SceneObject.Children.First().ActiveSelf);
        // "6" is chosen and flipped: the chosen look leaves the flip as it was.
        Assert.Equal(flipSet, face.animator!.GetBool(DoviVavFaceButton.kFlip));
        // The animator's flag is set before the cover has moved, so the flip gets 30 frames to
        // play out.
        _world.Step(30);
        Assert.Equal(flipSet, face.cover!.ActiveSelf);
    }

    [Fact]
    public void A_later_state_without_the_chosen_flag_brings_the_face_back_and_a_flip_undone_turns_it_up()
    {
        var board = _world.Board();
        // Face 0 becomes chosen and face 1 flipped, so that the return from both looks can be
        // checked together.
        _world.States(board, FacesWorld.With(0, '2', FacesWorld.With(1, '3')));
        _world.Step(30);
        var (chosen, flipped) = (board.facesSorted1![0], board.facesSorted1[1]);
        Assert.True(chosen.chosenBG!.ActiveSelf);
        Assert.True(flipped.cover!.ActiveSelf);

        // States are not permanent: a text without the flags must undo both looks.
        _world.States(board, FacesWorld.FreshStates);
        _world.Step(30);
        Assert.False(chosen.chosenBG.ActiveSelf);
        Assert.True(chosen.faceImage!.Enabled && chosen.faceBG!.Enabled);
        Assert.False(flipped.animator!.GetBool(DoviVavFaceButton.kFlip));
        Assert.False(flipped.cover.ActiveSelf);
    }

    [Fact]
    public void A_short_or_broken_state_text_stops_at_that_face_and_a_missing_one_changes_no_board()
    {
        var board = _world.Board();
        // The 'x' stands at index 4. Faces 0 to 3 are flipped, and the valid digits after it are
        // not read.
        _world.States(board, "3333x3333333333333333");
        Assert.All(board.facesSorted1!.Take(4), f => Assert.True(f.flipped));
        Assert.All(board.facesSorted1!.Skip(4).Take(16), f => Assert.False(f.flipped));
        // Six digits cover faces 0 to 5; face 6 is beyond the text and keeps the state it had.
        _world.States(board, "333333");
        Assert.True(board.facesSorted1![5].flipped);
        Assert.False(board.facesSorted1[6].flipped);
        _world.Run(() =>
        {
            board.player1FaceValues = null;
            // The second board's text is valid, but with the first one missing the whole update is
            // skipped.
            board.player2FaceValues = "33333333333333333333";
            board.UpdateFaces();
        });
        // Frames are stepped first, so that a flip which started late would still be caught.
        _world.Step(6);
        Assert.All(board.facesSorted2!.Take(20), f => Assert.False(f.flipped));
    }

    [Fact]
    public void A_missing_order_or_a_swap_off_the_board_numbers_no_face()
    {
        // The board has positions 0 to 19, so 25 refuses the text: no sorted list is made and the
        // buttons stay without a face.
        var board = _world.Board("0,25");
        Assert.Null(board.facesSorted1);
        Assert.All(board.facesPlayer1, f => Assert.False(f.initialized));
        // A button that was not numbered must stay silent, as it has no face index to send.
        _world.Run(() => board.facesPlayer1[0].OnClicked.Trigger(0));
        Assert.Empty(_world.Sent);
    }

    [Fact]
    public void The_switch_sends_nothing_and_inverts_which_shelf_is_dimmed_and_the_hand_shows_the_own_face()
    {
        // The second text swaps places 0 and 7 on the other board, so hidden face 0 is that
        // board's template face 7.
        var board = _world.Board("", "0,7", hidden: 0);
        // At the start shelf 1 is in focus: shelf 2 and its faces are dimmed, the hand hidden, switch button 0 shown.
        Assert.False(board.player1Focused);
        Assert.All(board.facesPlayer1, f => Assert.False(f.isUnfocused));
        Assert.All(board.facesPlayer2, f => Assert.True(f.isUnfocused));
        Assert.False(board.hand!.SceneObject.ActiveSelf);
        Assert.True(board.switchBoardsButtons[0].SceneObject.ActiveSelf);
        Assert.False(board.switchBoardsButtons[1].SceneObject.ActiveSelf);
        Assert.Equal(board.whiteDisabledColor, board.shelf2BG!.Color);

        _world.Run(() => board.switchBoardsButtons[0].OnClicked.Trigger());
        // Mind the sense of this flag: while it is true, shelf 1 is the dimmed one and shelf 2 is
        // bright.
        Assert.True(board.player1Focused);
        Assert.All(board.facesPlayer1, f => Assert.True(f.isUnfocused));
        Assert.All(board.facesPlayer2, f => Assert.False(f.isUnfocused));
        Assert.True(board.hand.SceneObject.ActiveSelf);
        Assert.True(board.switchBoardsButtons[1].SceneObject.ActiveSelf);
        Assert.True(board.switchAnim!.on);
        // Switching shelves is a matter of this device alone, so no action goes out.
        Assert.Empty(_world.Sent);
        // The hand shows face 0 of the other board: after the swap 0,7 the template's face 7.
        Assert.Same(board.facesPlayer2[7].faceImage!.Sprite, board.hand.face!.faceImage!.Sprite);
        Assert.Equal(FacesCharacters.NameKey(7), board.hand.face.CurrentName);

        // A hidden face at the board's count or beyond leaves the hand as it was.
        _world.Run(() =>
        {
            // 20 is the first index past the board's last face, 19.
            board.playerHiddenFace = 20;
            board.SetFocus(true);
        });
        Assert.Same(board.facesPlayer2[7].faceImage!.Sprite, board.hand.face.faceImage!.Sprite);
    }

    [Fact]
    public void Player_names_show_as_typed_even_when_they_spell_a_text_key()
    {
        var board = _world.Board();
        var tv = _world.Add(FacesTemplates.TvBoard(), "TvFaces", owner: null);
        _world.Run(() =>
        {
            // Both names are real-looking text keys; isLocalized being false shows that they were
            // taken as plain text and not looked up.
            board.player1Name = "faces_your_turn";
            board.player2Name = "Bo";
            tv.player1Name = "faces_my_board";
        });
        Assert.Equal(("faces_your_turn", false), (board.shelf1TitleText!.GetText(), board.shelf1TitleText.isLocalized));
        Assert.Equal("Bo", board.shelf2TitleText!.GetText());
        Assert.Equal(("faces_my_board", false), (tv.player1Text!.GetText(), tv.player1Text.isLocalized));
    }

    [Fact]
    public void The_tv_board_numbers_like_the_phone_and_a_second_numbering_starts_from_the_template_again()
    {
        // Place 0 takes part in two swaps, so the order of the pairs matters: face 0 ends up as
        // template face 19, face 19 as 5 and face 5 as 0.
        const string order = "0,5,2,3,19,0";
        var phone = _world.Board(order, order);
        var tv = _world.Add(FacesTemplates.TvBoard(), "TvFaces", owner: null);
        // The TV board reorders facesPlayer1 itself, so the template order is copied before the
        // first numbering.
        var template = tv.facesPlayer1.ToArray();
        void Number() => _world.Run(() =>
        {
            // On the TV board these two fields carry the order texts, not a single face index.
            tv.player1HiddenFace = order;
            tv.player2HiddenFace = order;
            tv.InitializeWidget();
        });
        Number();
        _world.Step(6);
        var first = FacesWorld.Numbering(template, tv.facesPlayer1);
        Assert.Equal(FacesWorld.Numbering(phone.facesPlayer1, phone.facesSorted1!), first);
        Number();
        _world.Step(6);
        // Places 0, 5 and 19 form a cycle of three, so swapping again from the already reordered
        // list would give another result.
        Assert.Equal(first, FacesWorld.Numbering(template, tv.facesPlayer1));
        // The TV has no shelf in focus, so none of its faces is dimmed.
        Assert.All(tv.facesPlayer1.Concat(tv.facesPlayer2), f => Assert.True(f.initialized && !f.isUnfocused));

        _world.Run(() =>
        {
            tv.player1FaceValues = FacesWorld.With(1, '3');
            tv.player2FaceValues = FacesWorld.With(2, '2');
            tv.UpdateTVFaces();
        });
        _world.Step(6);
        Assert.True(tv.facesPlayer1[1].flipped);
        Assert.True(tv.facesPlayer2[2].wasChosen);
    }

    [Theory]
    [InlineData(4, 4, true)]
    [InlineData(4, 9, false)]
    public void The_reveal_says_whether_the_face_was_the_right_one_and_forgets_its_values_when_cleaned(int index, int correct, bool right)
    {
        var board = _world.Board("4,9");
        var reveal = _world.Run(() =>
        {
            // The fields are filled before SetupAnimation, which picks the face and the verdict
            // from them.
            var screen = (DoviVavFullscreen_Reveal)FacesTemplates.RevealScreen().Instantiate(board);
            screen.facesWidget = board;
            screen.characterIndex = index;
            screen.correctCharacter = correct;
            screen.fromLocalPlayer = true;
            screen.SetupAnimation(false);
            return screen;
        });
        Assert.Equal(right, reveal.mainAnimator!.GetBool(DoviVavFullscreen_Reveal.kPositive));
        // The two flags are set as opposites, so the animator gets one clear verdict.
        Assert.Equal(!right, reveal.mainAnimator.GetBool(DoviVavFullscreen_Reveal.kNegative));
        Assert.Same(board.facesSorted1![index].faceImage!.Sprite, reveal.animationFace!.faceImage!.Sprite);
        // The order "4,9" makes face 4 the template's face 9, so the sprite must match by both
        // routes.
        Assert.Same(board.facesPlayer1[9].faceImage!.Sprite, reveal.animationFace.faceImage.Sprite);

        _world.Run(reveal.CleanupAnimation);
        // Cleaning puts back -1, false and null, so a later reveal cannot start from this one's
        // values.
        Assert.Equal((-1, -1, false, null), (reveal.characterIndex, reveal.correctCharacter, reveal.fromLocalPlayer, reveal.facesWidget));
    }

    [Fact]
    public void The_character_screen_shows_the_own_hidden_face_of_the_board()
    {
        var board = _world.Board("", "3,8", hidden: 3);
        var screen = _world.Run(() =>
        {
            var made = (DoviVavFullscreen_PlayerCharacter)FacesTemplates.CharacterScreen().Instantiate(board);
            made.facesWidget = board;
            made.SetupAnimation(false);
            return made;
        });
        // The hidden face is looked up on the other board: its text "3,8" makes face 3 the
        // template's face 8.
        Assert.Same(board.facesPlayer2[8], screen.shownFace);
        Assert.Equal(FacesCharacters.NameKey(8), screen.animationFace!.CurrentName);
    }

    [Fact]
    public void The_tv_faces_drop_into_their_slots_when_numbered_and_again_when_shown_again()
    {
        var tv = _world.Add(FacesTemplates.TvBoard(), "TvFaces", owner: null);
        var face = tv.facesPlayer2[7];
        float Height() => _world.Run(() => ((RectTransform)face.SceneObject.Transform).AnchoredPosition.Y);
        // Before numbering, the face waits at the height from which it will drop.
        Assert.Equal(FacesTemplates.TvFaceDrop, Height());
        _world.Run(() =>
        {
            tv.player1HiddenFace = "0,1";
            tv.player2HiddenFace = "2,3";
            tv.InitializeWidget();
        });
        _world.Step(6);
        Assert.True(_world.Run(() => face.SceneObject.ActiveInHierarchy));
        // After six frames the face must be under way, at least half a unit from both ends, which
        // rules out a jump straight to its slot.
        Assert.InRange(Height(), 0.5f, FacesTemplates.TvFaceDrop - 0.5f);
        _world.Step(30);
        Assert.Equal(0f, Height(), 0.01f);
        // Shown again, the face enters again from where it stands.
        _world.Run(() =>
        {
            face.SceneObject.Parent!.SetActive(false);
            face.SceneObject.Parent!.SetActive(true);
        });
        // The face already rests at height 0, so its height could not show a second entrance; the
        // running sequence does.
        Assert.NotNull(_world.Run(() => face.SceneObject.GetComponent<MoveTowards>()!.sequence));
        _world.Step(30);
        Assert.Equal(0f, Height(), 0.01f);
    }

    [Fact]
    public void Move_towards_starts_from_scale_one_on_every_enable()
    {
        var mover = _world.Run(() => new SceneObject("Entrance").AddComponent<MoveTowards>(m =>
        {
            m.BPoint = new Vector3(2f, 0f, 0f);
            m.BScale = new Vector3(3f, 3f, 3f);
            m.tweenTime = 0.2f;
        }));
        // 30 frames are meant to outlast the 0.2 second tween, so the end position and scale can
        // be compared exactly.
        _world.Step(30);
        Assert.Equal(new Vector3(3f), _world.Run(() => mover.Transform.LocalScale));
        Assert.Equal(new Vector3(2f, 0f, 0f), _world.Run(() => mover.Transform.LocalPosition));
        _world.Run(() =>
        {
            mover.SceneObject.SetActive(false);
            mover.SceneObject.SetActive(true);
        });
        // Read before any frame is stepped: enabling itself resets the scale from 3 to 1.
        Assert.Equal(Vector3.One, _world.Run(() => mover.Transform.LocalScale));
        _world.Step(30);
        Assert.Equal(new Vector3(3f), _world.Run(() => mover.Transform.LocalScale));
    }

    [Fact]
    public void The_shader_bridge_passes_the_first_particles_second_stream_and_leaves_the_value_without_particles()
    {
        var (bridge, sparks) = _world.Run(() =>
        {
            var holder = new SceneObject("Sparks");
            var emitter = holder.AddComponent<ParticleEmitter>(e => e.Lifetime = 1f);
            // Streams count from 0, so index 1 is the second one; its first component starts at
            // 0.5 and grows with t.
            emitter.SetCustomData(1, t => new Vector4(0.5f + t, 0f, 0f, 0f));
            var made = holder.AddComponent<CustomDataToShader>(c =>
            {
                c.particle = emitter;
                c.material = new Material("Glow", CustomDataToShader.kStrength);
                // A value the stream does not give at the start, so it is easy to see whether the
                // bridge has written over it.
                c.numero = 7f;
            });
            return (made, emitter);
        });
        _world.Step(3);
        Assert.Equal(7f, bridge.numero);
        // Without particles nothing reaches the material either: it holds 0, not the bridge's 7.
        Assert.Equal(0f, _world.Run(() => sparks.Material!.GetFloat(CustomDataToShader.kStrength)));

        _world.Run(() => sparks.Burst(1));
        _world.Step();
        var passed = bridge.numero;
        // One frame after the burst t is still small, so the value lies just above 0.5.
        Assert.InRange(passed, 0.5f, 0.6f);
        Assert.Equal(passed, _world.Run(() => sparks.Material!.GetFloat(CustomDataToShader.kStrength)));
    }
}

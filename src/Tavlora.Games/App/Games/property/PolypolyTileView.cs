/*
 * Draws one board tile and keeps it in step with the game state. Create builds the scene objects
 * and hooks up the tap; Setup then binds the view to a screen and to the state's tile at its
 * index, picks the page to show and subscribes Refresh to the screen's OnRefresh. Refresh rewrites
 * what changes during play: building, amount and owner. FollowVisitors is not tied to that event
 * here and needs its own calls. Until Setup has bound a tile, Refresh and OnClick do nothing.
 */
using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Text;
using static Tavlora.Games.App.Games.Property.Polypoly;

namespace Tavlora.Games.App.Games.Property;

/// <summary>
/// One board tile on the screen: its name on the zone's colour, the building, the rent, tax or value, the owner's
/// avatar and a marker per player standing on it; a tap opens the tile's panel.
/// </summary>
public sealed class PolypolyTileView
{
    /// <summary>
    /// Place on the board: it selects the tile in the state and the name in the screen's
    /// tilesNames, and is compared with each player's position.
    /// </summary>
    public int index;
    public PolypolyFrontend? polypoly;
    public Tile? tile;
    public SceneObject pageLot = null!;
    public SceneObject pageFreeParking = null!;
    public SceneObject pageOffice = null!;
    public Image lotBackgroundImage = null!;
    /// <summary>
    /// Markers now on this tile, keyed by the Player object itself, so two players that compare
    /// equal still get one marker each.
    /// </summary>
    public readonly Dictionary<Player, SceneObject> visitors = new(ReferenceEqualityComparer.Instance);
    public SceneObject visitorTemplate = null!;
    public CanvasText zoneText = null!;
    public CanvasText buildingText = null!;
    public CanvasText descriptionText = null!;
    public Image avatarImage = null!;
    public Sprite? noOwnerSprite;
    public SceneObject root = null!;

    /// <summary>
    /// Read through the screen at each use and not stored; null until Setup has supplied a screen.
    /// </summary>
    public State? state => polypoly?.state;

    /// <summary>The view's centre on the canvas, from its top left.</summary>
    public Vector2 Centre { get; private set; }

    public static PolypolyTileView Create(SceneObject parent, int index, Vector2 place)
    {
        var size = PolypolyFrontend.TileSize - 2f;
        // The centre is taken from the full cell, while the face is inset by 1 on each side, which
        // is why size is TileSize − 2.
        var view = new PolypolyTileView { index = index, Centre = place + new Vector2(PolypolyFrontend.TileSize / 2f) };
        var face = PolypolyUI.Fill(parent, "Tile " + index.ToString(CultureInfo.InvariantCulture), place.X + 1f, place.Y + 1f, size, size, PolypolyUI.Paper, 3f);
        face.RaycastTarget = true;
        view.root = face.SceneObject;
        face.SceneObject.AddComponent<Button>(b => b.TargetGraphic = face).Clicked += view.OnClick;
        // The lot, free parking and office pages lie on top of each other at full size; Setup
        // leaves at most one active.
        view.pageLot = PolypolyUI.Box(view.root, "Lot", 0f, 0f, size, size).SceneObject;
        view.lotBackgroundImage = PolypolyUI.Fill(view.pageLot, "Background", 0f, 0f, size, 11f, Color.White, 3f);
        view.zoneText = PolypolyUI.Text(view.pageLot, "Name", 1f, 0f, size - 2f, 11f, string.Empty, 6.5f, TextAlignment.Center);
        view.buildingText = PolypolyUI.Text(view.pageLot, "Building", 1f, 11f, size - 2f, 10f, string.Empty, 6.5f, TextAlignment.Center);
        view.descriptionText = PolypolyUI.Text(view.pageLot, "Description", 1f, 20f, size - 2f, 10f, string.Empty, 6.5f, TextAlignment.Center);
        view.avatarImage = PolypolyUI.Fill(view.pageLot, "Owner", size / 2f - 6f, 31f, 12f, 12f, Color.White.WithAlpha(0.25f), 6f);
        view.pageFreeParking = PolypolyUI.Box(view.root, "FreeParking", 0f, 0f, size, size).SceneObject;
        PolypolyUI.Text(view.pageFreeParking, "Text", 0f, 0f, size, size, new LocalizedString("polypoly_tile_start").value, 9f, TextAlignment.Center);
        view.pageOffice = PolypolyUI.Box(view.root, "Office", 0f, 0f, size, size).SceneObject;
        PolypolyUI.Fill(view.pageOffice, "Background", 0f, 0f, size, size, Color.FromBytes(0xD9, 0xCF, 0xF5), 3f);
        PolypolyUI.Text(view.pageOffice, "Text", 0f, 0f, size, size, new LocalizedString("polypoly_tile_office").value, 8f, TextAlignment.Center);
        view.visitorTemplate = PolypolyUI.Fill(view.root, "Visitor", 1f, size - 11f, 10f, 10f, Color.White, 5f).SceneObject;
        view.visitorTemplate.SetActive(false);
        return view;
    }

    public void Setup(PolypolyFrontend screen)
    {
        polypoly = screen;
        // With no state, or an index past the last tile, a first Setup keeps the screen but leaves
        // tile null and subscribes nothing.
        if (state is not { } s || index >= s.tiles.Count)
            return;
        tile = s.tiles[index];
        var type = tile.type.Get();
        // The page is chosen only here. Refresh does not switch pages, so a lot page stays up when
        // the type later becomes Residence or Commerce.
        pageLot.SetActive(type is Tile.Type.Lot or Tile.Type.Service);
        pageFreeParking.SetActive(type == Tile.Type.FreeParking);
        pageOffice.SetActive(type == Tile.Type.Office);
        // The zone's numeric value is the index into the screen's colours, so the two orders must
        // agree.
        lotBackgroundImage.Color = screen.colors[(int)tile.zone.Get()];
        zoneText.Text = screen.tilesNames[index];
        // Removing before adding leaves a single subscription when Setup runs again on the same
        // screen; removing an absent handler does nothing.
        screen.OnRefresh -= Refresh;
        screen.OnRefresh += Refresh;
    }

    public void Refresh()
    {
        if (tile == null || state is not { } s || polypoly == null)
            return;
        var type = tile.type.Get();
        // Types without a building name give null, and buildingText then keeps its text.
        if (type switch
            {
                Tile.Type.Lot => "polypoly_building_lot",
                Tile.Type.Residence => "polypoly_building_residence",
                Tile.Type.Commerce => "polypoly_building_commerce",
                Tile.Type.Service => "polypoly_building_service",
                _ => null,
            } is { } building)
            buildingText.Text = new LocalizedString(building).value;
        // Without an owner the tile shows its market value. With one, both tax and rent come from
        // GetRent and only the label differs.
        var owner = tile.owner.Get();
        // An owned service shows the tax it levies now.
        descriptionText.Text = owner == null
            ? new LocalizedString("polypoly_tile_value", tile.marketValue.Get().ToString(CultureInfo.InvariantCulture)).value
            : new LocalizedString(type == Tile.Type.Service ? "polypoly_tile_tax" : "polypoly_tile_rent", tile.GetRent(s).ToString(CultureInfo.InvariantCulture)).value;
        if (owner == null)
        {
            avatarImage.Sprite = noOwnerSprite;
            avatarImage.Color = Color.White.WithAlpha(0.25f);
        }
        else
        {
            // An owner without a picture is shown as a plain disc in the seat's colour; a picture
            // gets white so that the seat colour does not tint it.
            var avatar = polypoly.RecordOf(owner).Avatar;
            avatarImage.Sprite = avatar;
            avatarImage.Color = avatar == null ? PolypolyFrontend.SeatColor(owner.index.Get()) : Color.White;
        }
    }

    /// <summary>Keeps one marker per player standing here.</summary>
    public void FollowVisitors()
    {
        if (polypoly == null || state is not { } s)
            return;
        foreach (var player in s.players.Values)
        {
            // Skipping players who already have a marker lets this run repeatedly without stacking
            // duplicates.
            if (player.position.Get() != index || visitors.ContainsKey(player))
                continue;
            var seat = player.index.Get();
            // Markers are 10 wide and stepped by 11, so seats never overlap: seat 0 starts at x =
            // 1, seat 3 at x = 34.
            var marker = PolypolyUI.Fill(root, "Visitor", 1f + seat * 11f, PolypolyFrontend.TileSize - 13f, 10f, 10f, PolypolyFrontend.SeatColor(seat), 5f);
            if (polypoly.RecordOf(player).Avatar is { } avatar)
            {
                marker.Sprite = avatar;
                marker.Color = Color.White;
            }
            visitors[player] = marker.SceneObject;
        }
        // The keys are copied first because the loop removes entries from the dictionary it walks.
        foreach (var player in visitors.Keys.ToArray())
        {
            if (player.position.Get() == index)
                continue;
            visitors[player].DestroyImmediate();
            visitors.Remove(player);
        }
    }

    public void OnClick()
    {
        if (tile != null)
            polypoly?.VisualizeTile(tile);
    }
}

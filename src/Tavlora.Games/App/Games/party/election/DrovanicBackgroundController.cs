using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Tweens;

namespace Tavlora.Games.App.Games.Party.Election;

/// <summary>
/// The table's background: a map whose pieces are painted one by one, in the colour of the party that enacted a
/// policy, each a piece drawn by the device's own generator (devices may paint different pieces). A background is
/// no block, so it follows the two policy counts of the match by their variable names.
/// </summary>
public class DrovanicBackgroundController : BackgroundPresenter
{
    public List<Image> MapPieces = [];
    public Color liberalConqueredColor = ElectionTemplates.Liberal;
    public Color fascistConqueredColor = ElectionTemplates.Fascist;
    public float mapPieceMaxAlpha = 0.4f;
    public Sequence? alphaTween;
    public int fPolicies;
    public int lPolicies;

    /// <summary>The match variables the counts are read from.</summary>
    public string liberalVariable = ElectionGame.kLiberalPolicies;
    public string fascistVariable = ElectionGame.kFascistPolicies;

    private DataRepoBlock? _repo;
    private GameController? _match;

    [VisualField]
    public int LiberalPolicies
    {
        get => lPolicies;
        set
        {
            lPolicies = value;
            if (value != 0)
                Paint(liberalConqueredColor);
        }
    }

    [VisualField]
    public int FascistPolicies
    {
        get => fPolicies;
        set
        {
            fPolicies = value;
            if (value != 0)
                Paint(fascistConqueredColor);
        }
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        MapPieces = [];
        alphaTween = null;
        fPolicies = lPolicies = 0;
        _repo = null;
        _match = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (MapPieces.Count == 0)
            ElectionTemplates.BuildMap(this);
        Follow(GameController.ActiveController);
    }

    /// <summary>Follows the policy counts of a match: each change of either variable sets its count.</summary>
    public void Follow(GameController? match)
    {
        var repo = match?.gameGraphs?.scopeEngine?.dataRepoBlock;
        if (repo == null || ReferenceEquals(repo, _repo))
            return;
        if (_repo != null)
            _repo.OnSetData.subscribe -= OnSetData;
        _repo = repo;
        _match = match;
        repo.OnSetData.subscribe += OnSetData;
    }

    private void OnSetData(string name)
    {
        var liberal = string.Equals(name, liberalVariable, StringComparison.Ordinal);
        if (!liberal && !string.Equals(name, fascistVariable, StringComparison.Ordinal))
            return;
        if (_match?.data?.GetValue(name) is not { } raw)
            return;
        var value = Convert.ToInt32(raw, System.Globalization.CultureInfo.InvariantCulture);
        if (liberal && value != lPolicies)
            LiberalPolicies = value;
        else if (!liberal && value != fPolicies)
            FascistPolicies = value;
    }

    private void Paint(Color colour)
    {
        if (MapPieces.Count == 0)
        {
            Log.Warning("The map has no piece left to paint");
            return;
        }
        var piece = MapPieces[RandomUtil.GetInt(0, MapPieces.Count)];
        piece.Color = colour;
        alphaTween?.Kill();
        var sequence = new Sequence();
        sequence.AppendInterval(2f);
        sequence.Append(piece.TweenAlpha(mapPieceMaxAlpha, 4f).SetEase(Ease.OutCirc));
        sequence.OnComplete(() =>
        {
            MapPieces.Remove(piece);
            alphaTween = null;
        });
        alphaTween = HasSceneObject ? TweenRunner.For(Loop).Play(sequence) : sequence;
    }

    protected override void OnDestroy()
    {
        alphaTween?.Kill();
        alphaTween = null;
        if (_repo != null)
            _repo.OnSetData.subscribe -= OnSetData;
        _repo = null;
        base.OnDestroy();
    }
}

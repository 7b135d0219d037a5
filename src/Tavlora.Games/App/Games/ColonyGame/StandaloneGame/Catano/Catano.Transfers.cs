namespace Tavlora.Games.App.Games.ColonyGame;

public partial class Catano
{
    /// <summary>Cards moving between two players, or between a player and the bank (an absent side), with the board
    /// places the presentation flies them from and to.</summary>
    public sealed class ResourceTransfer
    {
        public Player? fromPlayer;
        public Player? toPlayer;
        public Location? fromLocation;
        public Location? toLocation;

        /// <summary>Only the two players may see which cards moved.</summary>
        public bool secret;

        public ResourceAmmount ammount;

        public ResourceTransfer(List<Resource> resources) => ammount = new ResourceAmmount(resources);

        public ResourceTransfer(IEnumerable<Resource> resources) => ammount = new ResourceAmmount(resources);

        /// <summary>Absent entries are skipped.</summary>
        public ResourceTransfer(IEnumerable<Resource?> resources) => ammount = new ResourceAmmount(resources.Where(r => r.HasValue).Select(r => r!.Value));

        public ResourceTransfer(ResourceAmmount ammount) => this.ammount = ammount;

        public bool CanSeeResources(Player? player) => !secret || (player != null && (ReferenceEquals(player, fromPlayer) || ReferenceEquals(player, toPlayer)));

        /// <summary>Something is given and something is asked.</summary>
        public bool IsFairTrade() => ammount.AnyPositive() && ammount.AnyNegative();

        public void AddResource(Resource resource, int count)
        {
            for (var i = 0; i < count; i++)
                ammount.Add(resource, 1);
        }

        /// <summary>Each present side holds what it gives; the bank always can.</summary>
        public bool CanBeMade()
        {
            if (fromPlayer != null)
            {
                var copy = fromPlayer.inventory.Get();
                copy.Subtract(ammount.Resources());
                if (!copy.IsValid())
                    return false;
            }
            if (toPlayer != null)
            {
                var copy = toPlayer.inventory.Get();
                copy.Subtract(ammount.OppositeResources());
                if (!copy.IsValid())
                    return false;
            }
            return true;
        }

        internal void ChangeInventory()
        {
            if (!CanBeMade())
                return;
            if (fromPlayer != null)
            {
                var inventory = fromPlayer.inventory.Get();
                inventory.Subtract(ammount.Resources());
                inventory.Add(ammount.OppositeResources());
                fromPlayer.inventory.Set(inventory);
            }
            if (toPlayer != null)
            {
                var inventory = toPlayer.inventory.Get();
                inventory.Add(ammount.Resources());
                inventory.Subtract(ammount.OppositeResources());
                toPlayer.inventory.Set(inventory);
            }
        }

        /// <summary>Moves the cards and raises one event; a transfer that cannot be made does nothing at all.</summary>
        public void Apply(State state, Action<Event>? customizeEvent = null)
        {
            ArgumentNullException.ThrowIfNull(state);
            if (!CanBeMade())
                return;
            ChangeInventory();
            var raised = new Event
            {
                transfers = [this],
                location = fromLocation ?? toLocation,
                player = fromPlayer ?? toPlayer,
            };
            customizeEvent?.Invoke(raised);
            state.Event.Invoke(raised);
        }

        /// <summary>All or nothing: every transfer is tested against the hands as they are before any moves, then all
        /// move and one event carries them.</summary>
        public static void ApplyBatch(State state, IEnumerable<ResourceTransfer> transfers, Action<Event>? customizeEvent = null)
        {
            ArgumentNullException.ThrowIfNull(state);
            ArgumentNullException.ThrowIfNull(transfers);
            var all = transfers.ToArray();
            if (!all.All(t => t.CanBeMade()))
                return;
            foreach (var transfer in all)
                transfer.ChangeInventory();
            var raised = new Event { transfers = all };
            if (all.Length > 0)
            {
                raised.location = all[0].fromLocation ?? all[0].toLocation;
                raised.player = all[0].fromPlayer ?? all[0].toPlayer;
            }
            customizeEvent?.Invoke(raised);
            state.Event.Invoke(raised);
        }
    }

    /// <summary>Something visible happened in the match; listeners read the fields its kind names.</summary>
    public sealed class Event
    {
        public enum Type
        {
            ResourceTransfer = 0,
            NewVillage = 1,
            NewCity = 2,
            NewRoad = 3,
            Robber = 4,
            RollDice = 5,
            Trade = 6,
            FundDevelopment = 7,
            PlayDevelopment = 8,
            ChangeTurn = 9,
        }

        public Type type;
        public Player? player;
        public Location? location;
        public ResourceTransfer[] transfers = [];
        public int diceA;
        public int diceB;
        public Resource resourceA;
        public Resource resourceB;
        public Resource monopoly;
        public DevelopmentCard developmentCard;
    }
}

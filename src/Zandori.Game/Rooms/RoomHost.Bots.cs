using System.Collections;
using Zandori.Engine.Logging;
using Zandori.Engine.Routines;
using Zandori.Game.Match;
using Zandori.Game.Shell;

namespace Zandori.Game.Rooms;

// Bots: creation and removal, their play loop and their claims.
public sealed partial class RoomHost
{
    /// <summary>The bots a room created with bots starts with: four of difficulty 0.</summary>
    public void CreateDefaultBots() => seat.StartRoutine(ConfirmBots(4, 0, 0));

    /// <summary>Adds or removes bots so that the room holds these quantities, within its free seats.</summary>
    public IEnumerator ConfirmBots(int d0, int d1, int d2)
    {
        yield return null;
        var wanted = new BotQuantities();
        wanted.Set(d0, d1, d2);
        if (wanted.GetAvailableBotSlots(seat.Room.maxPlayers, seat.Humans) < 0)
        {
            if (!wanted.FitTo(seat.Room.maxPlayers, seat.Humans))
            {
                ctx.Prompts.Show(new RoomPrompt("Cupo alcanzado", "La mesa está llena, ya no caben bots", Globals.PromptType.ConfirmMessage, string.Empty, Globals.PromptColors.Yellow));
                yield break;
            }

            ctx.Prompts.Show(new RoomPrompt("Cupo alcanzado", "Se agregaron menos bots ya que se llenó la mesa", Globals.PromptType.ConfirmMessage, string.Empty, Globals.PromptColors.Green));
        }

        for (var d = 0; d < 3; d++)
        {
            var existing = MyBots.Count(b => b.Dificulty == d);
            for (var i = existing; i > wanted.Quantities[d]; i--)
            {
                DestroyBot(MyBots.First(b => b.Dificulty == d).FbKey);
                yield return new WaitForSeconds(0.05);
            }

            for (var i = existing; i < wanted.Quantities[d]; i++)
            {
                CreateBot(d, BotDifficulties.dificultyTableQtys[d], BotDifficulties.dificultyEyeSpeeds[d]);
                yield return new WaitForSeconds(0.05);
            }
        }
    }

    /// <summary>Seats a new bot with random tables; the first bot of the seat also creates the room's pot.</summary>
    public BotPlayer CreateBot(int dificulty, int tableQty, float eyeSpeed)
    {
        var index = MyBots.Count;
        var key = ctx.Tree.NewPushKey();
        var botId = BotIds.Make(ctx.PlayerId, dificulty, key);
        var tables = new List<PlayTable>();
        for (var i = 0; i < tableQty; i++)
        {
            tables.Add(new PlayTable(RandomTable.GenerateRandomTable(ctx.Random, ctx.DeckSize)));
        }

        var bot = new BotPlayer(index, dificulty, key, botId, tables, eyeSpeed);
        MyBots.Add(bot);
        ctx.Tree.Reference(TreePaths.RoomPlayer(seat.RoomId, key))
            .UpdateAsync(new Dictionary<string, object?> { ["playerId"] = botId, ["tablesQty"] = tableQty })
            .Then(seat.Dispatcher, "Bot in room registered");
        if (MyBots.Count == 1 && BotsAccumulativePlayerFbId.Length == 0)
        {
            CreateAccumulativePlayer();
        }

        if (seat.InGame)
        {
            StartPlaySimulation(bot, resetTables: true);
        }

        return bot;
    }

    /// <summary>Removes the bot seated under <paramref name="botFbId"/>.</summary>
    public void DestroyBot(string botFbId)
    {
        var bot = MyBots.FirstOrDefault(b => b.FbKey == botFbId);
        if (bot is null)
        {
            return;
        }

        MyBots.Remove(bot);
        StopPlay(bot);
        seat.Routines.Stop(bot.ClaimRoutine);
        ctx.Tree.Reference(TreePaths.RoomPlayer(seat.RoomId, bot.FbKey)).RemoveAsync().Then(seat.Dispatcher, "Bot removed");
    }

    private void StartPlaySimulation(BotPlayer bot, bool resetTables)
    {
        StopPlay(bot);
        if (resetTables)
        {
            bot.ResetTables();
        }

        bot.PlayRoutine = seat.StartRoutine(PlayLoop(bot));
    }

    private void StopPlay(BotPlayer bot)
    {
        seat.Routines.Stop(bot.PlayRoutine);
        bot.PlayRoutine = null;
    }

    /// <summary>
    /// Every bot stops looking, and a bot claim still waiting is dropped with its victory: once any claim is accepted
    /// (or the room pauses) that line belongs to a game that is over, and landing it later, in the full-table phase
    /// or the next game, would pay its stakes a second time.
    /// </summary>
    private void StopBots()
    {
        foreach (var bot in MyBots)
        {
            StopPlay(bot);
            seat.Routines.Stop(bot.ClaimRoutine);
            bot.ClaimRoutine = null;
            bot.VictoryIndex = -1;
        }
    }

    private IEnumerator PlayLoop(BotPlayer bot)
    {
        yield return new WaitForSeconds(seat.Room.cantadaSpeed + 3);
        while (seat.InGame)
        {
            yield return new WaitForSeconds(Math.Max(0.02f, seat.Room.cantadaSpeed * bot.EyeSpeed));
            var table = bot.Tables[ctx.Random.Next(bot.Tables.Count)];
            var unmarked = Enumerable.Range(0, TableEncoding.PANELS).Where(p => !table.IsMarked(p)).ToList();
            if (unmarked.Count == 0)
            {
                continue;
            }

            var panel = unmarked[ctx.Random.Next(unmarked.Count)];
            if (seat.CalledCards.Contains(table.Cards[panel]) && table.Mark(panel))
            {
                seat.StartRoutine(seat.VictoryCheck(bot.FbKey, bot, table));
            }
        }
    }

    /// <summary>A bot completed a pattern: every bot stops looking and this one shouts after a human's chance to claim first.</summary>
    public void OnBotGritarBuenas(BotPlayer bot)
    {
        Log.Message("BOT BUENAS");
        foreach (var b in MyBots)
        {
            StopPlay(b);
        }

        seat.Routines.Stop(bot.ClaimRoutine);
        bot.ClaimRoutine = seat.StartRoutine(BotClaim(bot));
    }

    private IEnumerator BotClaim(BotPlayer bot)
    {
        // A human has between 1 and 2 × cantada speed seconds to claim first.
        var wait = 1 + (ctx.Random.NextDouble() * Math.Max(0, (2 * seat.Room.cantadaSpeed) - 1));
        yield return new WaitForSeconds(wait);
        bot.ClaimRoutine = null;
        if (bot.LastPlayedTable is not { } table || bot.VictoryIndex < 0 || !MyBots.Contains(bot) || !seat.InGame || seat.VictoryShown)
        {
            yield break;
        }

        var claim = new Globals.Buenas
        {
            playerId = bot.BotPlayerId,
            winningTable = TableEncoding.FormatPanels(table.Cards),
            winningTableId = string.Empty,
            victoryIndex = bot.VictoryIndex,
            victoryType = VictoryPatterns.VictoryTypeOf(bot.VictoryIndex),
            botName = bot.MyName,
            accumulativeCoinId = BotsAccumulativePlayerFbId,
        };
        seat.WriteClaim(claim, "Buenas screamed by Bot");
    }
}

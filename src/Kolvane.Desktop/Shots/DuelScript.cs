/*
 * Plays two prepared duels, one won and one lost, on the game's own screens and saves a screenshot
 * at chosen moments. Start launches Play, one routine that runs from top to bottom, and each step
 * relies on the screen and game state left by the one before. Play takes the server's part by
 * handing GameManager states built with Game and Board, and the player's part by moving the
 * scripted pointer with Tap, Drag and Finish. Timed waits and WaitFor let the screens catch up
 * before Shot captures them, and the last step quits the scene.
 */
using System.Numerics;
using Kolvane.Board;
using Kolvane.Domain;
using Kolvane.Engine;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Scheduling;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.Screens;
using Ostrand.UI;

namespace Kolvane.Desktop.Shots;

/// <summary>The scripted duel (see <see cref="DuelShots"/>).</summary>
public sealed class DuelScript : Component
{
    /// <summary>
    /// The creator has to fill these fields before Start runs: null! only quiets the compiler, and
    /// Play uses the host, pointer, navigation and moves without a null check.
    /// </summary>
    public DesktopHost Host = null!;
    /// <summary>
    /// Shot combines this with the file name, so the default is the working directory. Inside this
    /// class the name hides System.IO.Directory.
    /// </summary>
    public string Directory = ".";
    public ScriptedPointer Pointer = null!;
    public NavigationScreen Navigation = null!;
    public OfflineConnection Connection = null!;
    public OfflineMoves Moves = null!;

    /// <summary>
    /// Player ids also serve as cell owners in Board, where 0 marks a given. A new id must
    /// therefore not be 0, and must fit an int because Board casts it.
    /// </summary>
    private const long Me = 11;
    private const long Rival = 12;
    private const long Gus = 13;

    /// <summary>A solved board; the duel's numbers come from it.</summary>
    private const string Solution =
        "534678912" + "672195348" + "198342567" + "859761423" + "426853791" + "713924856" + "961537284" + "287419635" + "345286179";

    /// <summary>
    /// Cells are numbered 0 to 80 as row * 9 + column. Index 40 is row 4, column 4, which holds '5'
    /// and gives 5; an index outside the range throws.
    /// </summary>
    private static int Digit(int index) => Solution[index] - '0';

    protected override void Start() => StartRoutine(Play);

    private async Task Play()
    {
        var users = UserDatabaseManager.Require(Scene, this);
        var games = GameManager.Require(Scene, this);
        users.PlayerId = Me.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The levels given to Ada are set by hand to agree with these bounds: 1060 points lie in
        // the second pair, hence level 2, and 1250 and 1400 in the third, hence level 3. Change
        // them together.
        users.LevelBounds = [[0, 500], [500, 1200], [1200, 2100], [2100, 3200]];
        users.AddUser(new User { Id = Me, Username = "Ada", Level = 2, Xp = 1060, Online = true, CustomAvatar = new CustomAvatar { ImageId = "avatar_02" } }, false);
        users.AddUser(new User { Id = Rival, Username = "Bot Bea", Level = 2, Online = true, Bot = true, CustomAvatar = new CustomAvatar { ImageId = "avatar_07", BackgroundColor = "#FFD9A8FF", GradientColor = "#F7875AFF" } }, false);
        users.AddUser(new User { Id = Gus, Username = "Grumpy Gus", Level = 9, Online = false, Bot = true, CustomAvatar = new CustomAvatar { ImageId = "avatar_11", BackgroundColor = "#D6DEE8FF", GradientColor = "#6F8099FF" } }, false);

        // The player's turn: three cells to fill; the first completes row 0 and square 0.
        int[] targets = [2, 40, 70];
        // Twenty gaps in all: the three targets and 17 more left for the opponent's final turn.
        // None of the 17 lies in row 0 or square 0, otherwise cell 2 would not complete both.
        var empty = new HashSet<int>(targets) { 12, 13, 23, 28, 33, 35, 46, 48, 51, 57, 59, 62, 64, 67, 75, 77, 79 };
        var game = Game("duel", Rival, Board(empty), turn: true, mine: 120, theirs: 95);
        games.AddGames([game], false);
        games.Games["duel"].IsLastMoveShowed = true;
        Navigation.Push<InGameScreen, InGameScreenIntent>(new InGameScreenIntent("duel"), animated: true);
        await Wait.Seconds(this, 1.2f);

        // Start the turn from the popup, as a player would.
        await Tap(Find("StartYourTurnScreen/Card/Button0"));
        await Wait.Seconds(this, 0.3f);
        // Kept in the order of the targets, here 4, 5 and 3, because the steps below take tray
        // number 0 for the first target, 1 for the second and 2 for the third.
        game.Numbers = [Digit(targets[0]), Digit(targets[1]), Digit(targets[2])];
        game.Timer = 60;
        game.TimerActive = true;
        games.StartMove(game);
        await Wait.Seconds(this, 1.0f);
        await Shot("duel-turn-start.png");

        var screen = (InGameScreen)Navigation.Stack[0];
        var grid = screen.GetComponent<InGameGridController>()!;
        var tray = screen.GetComponent<InGameNumbersController>()!;
        // The first and third numbers are placed by tapping the cell and then the number, the
        // second by dragging, so both ways of playing are exercised.
        await Tap(grid.Blocks[targets[0]].SceneObject);
        await Tap(tray.numbers[0].SceneObject);
        await Wait.Seconds(this, 0.4f);
        // Drag the second number most of the way to its cell and look while it is in the air.
        await Drag(tray.numbers[1].SceneObject, grid.Blocks[targets[1]].SceneObject, 24, hold: 0.85f);
        await Shot("duel-dragging.png");
        // Drag leaves the pointer held down, so this has to come before the next Tap to let the
        // number go.
        await Finish(grid.Blocks[targets[1]].SceneObject, 6);
        await Tap(grid.Blocks[targets[2]].SceneObject);
        await Tap(tray.numbers[2].SceneObject);
        await Wait.Seconds(this, 0.6f);
        // The first end of the turn does not get through: the turn is held and the player told so; the second goes.
        Moves.FailNext = true;
        await Tap(Find("InGameScreen/BottomBar/EndTurn"));
        await Wait.Seconds(this, 0.3f);
        await Shot("duel-turn-held.png");
        await Tap(Find("InGameScreen/BottomBar/EndTurn"));
        await Wait.Seconds(this, 0.3f);

        // The server's answer: all three correct, the first one completing its square and its row.
        var correct = new[]
        {
            new MoveData { Index = targets[0], Value = Digit(targets[0]), Player = Me, Total = 50, Squares = 20, Rows = 20 },
            new MoveData { Index = targets[1], Value = Digit(targets[1]), Player = Me, Total = 10 },
            new MoveData { Index = targets[2], Value = Digit(targets[2]), Player = Me, Total = 10 },
        };
        foreach (var m in correct)
        {
            // The filled cells leave the gap set, so the next Board call includes them and the
            // opponent's last turn is left with exactly the other 17.
            empty.Remove(m.Index);
        }

        // The player's 190 is the earlier 120 plus the move totals 50, 10 and 10. Naming the
        // targets as placed by Me overrides the owner pattern Board would give them.
        var afterTurn = Game("duel", Rival, Board(empty, (targets, Me)), turn: false, mine: 190, theirs: 95);
        afterTurn.LastMove = new LastMoveData { ValidMoves = correct, InvalidMoves = [] };
        games.HandleMoves(afterTurn, correct, []);
        await Wait.Seconds(this, 2.14f);
        await Shot("duel-combo.png");
        await Wait.Seconds(this, 1.5f);

        // The opponent's turn starts.
        afterTurn.Timer = 42;
        afterTurn.TimerActive = true;
        afterTurn.Numbers = [];
        games.StartMove(afterTurn);
        await Wait.Seconds(this, 1.2f);
        await Shot("duel-opponent-turn.png");

        // The opponent's last turn fills the board: the game is over and the player has won.
        var last = empty.ToArray();
        // One move of 5 points for each remaining gap: 17 cells bring the opponent from 95 to 180,
        // still under the player's 190, which agrees with the win flag passed by hand below.
        var theirMoves = last.Select(i => new MoveData { Index = i, Value = Digit(i), Player = Rival, Total = 5 }).ToArray();
        var finished = Game("duel", Rival, Board([], (targets, Me), (last, Rival)), turn: true, mine: 190, theirs: 95 + 5 * last.Length,
            status: GameData.StatusCompleted, win: true);
        finished.YourScore = new ScoreData { Total = 190, Rows = 40, Columns = 20, Squares = 20 };
        finished.LastMove = new LastMoveData { ValidMoves = theirMoves, InvalidMoves = [] };
        finished.TimerActive = false;
        // The win lifts the player to level 3, which unlocks a picture and a badge.
        users.AddUser(new User { Id = Me, Username = "Ada", Level = 3, Xp = 1250, Online = true, CustomAvatar = new CustomAvatar { ImageId = "avatar_02" } }, false);
        // The player's new level and points are stored before this call, so they are already in
        // place when the finished game is handled.
        games.HandleMoves(finished, theirMoves, []);
        await WaitFor(() => Navigation.TopScreen is VictoryScreen, 30f);
        await Wait.Seconds(this, 5.6f);
        await Shot("duel-victory.png");
        await WaitFor(() => Navigation.TopScreen is RewardScreen, 5f);
        await Wait.Seconds(this, 1.2f);
        await Shot("duel-reward.png");
        Navigation.PopToRoot();
        await Wait.Seconds(this, 0.5f);

        // A second duel, already lost, opened from the list: it tallies and shows the defeat.
        var lost = Game("lost", Gus, Board([]), turn: false, mine: 150, theirs: 210, status: GameData.StatusCompleted, win: false);
        lost.YourScore = new ScoreData { Total = 150, Rows = 20, Columns = 0, Squares = 20 };
        lost.LastMove = new LastMoveData { ValidMoves = [new MoveData { Index = 80, Value = Digit(80), Player = Gus, Total = 30, Columns = 20 }], InvalidMoves = [] };
        // 1400 points stay within the third pair of level bounds, so the level remains 3 and this
        // duel ends without a level gain.
        users.AddUser(new User { Id = Me, Username = "Ada", Level = 3, Xp = 1400, Online = true, CustomAvatar = new CustomAvatar { ImageId = "avatar_02" } }, false);
        games.AddGames([lost], false);
        Navigation.Replace<InGameScreen, InGameScreenIntent>(new InGameScreenIntent("lost"));
        await WaitFor(() => Navigation.TopScreen is DefeatScreen, 30f);
        await Wait.Seconds(this, 3.4f);
        await Shot("duel-defeat.png");
        await Wait.Seconds(this, 0.5f);
        Scene.Quit();
    }

    /// <summary>
    /// Builds a state as seen by Me, so the turn, win flag and first score are the player's.
    /// UpdatedAt is made from the id and scores, such as "duel-120-95" and then "duel-190-95"; two
    /// states of one game with equal scores would share it.
    /// </summary>
    private static GameData Game(string id, long opponent, int[][] grid, bool turn, int mine, int theirs, string status = GameData.StatusActive, bool win = false) => new()
    {
        GameId = id,
        Status = status,
        Turn = turn,
        PlayerId = Me,
        OpponentId = opponent,
        Grid = grid,
        YourScore = new ScoreData { Total = mine },
        OpponentScore = new ScoreData { Total = theirs },
        Win = win,
        Settings = new GameSettings { TurnLength = 60 },
        UpdatedAt = id + "-" + mine + "-" + theirs,
    };

    /// <summary>The solution with <paramref name="empty"/> left out; owners spread over givens and both players.</summary>
    private static int[][] Board(IEnumerable<int> empty, params (int[] Cells, long Owner)[] placed)
    {
        // Works on a copy, so the caller may go on changing its own set. A cell that is both empty
        // and placed is left out, since the gap check comes first.
        var skip = new HashSet<int>(empty);
        var owners = new Dictionary<int, long>();
        foreach (var (cells, owner) in placed)
        {
            foreach (var c in cells)
            {
                // If a cell appears in more than one group, the last group wins.
                owners[c] = owner;
            }
        }

        var grid = new List<int[]>();
        for (var i = 0; i < 81; i++)
        {
            if (skip.Contains(i))
            {
                continue;
            }

            // Without a placed owner, the index alone decides, so a cell keeps its owner from one
            // board to the next. Cell 3 gives 21 % 5 = 1, a given; cell 1 gives 2, the player;
            // cell 7 gives 4, the rival.
            var owner = owners.TryGetValue(i, out var o) ? o : ((i * 7 + i / 9) % 5) switch { 0 or 1 => 0L, 2 or 3 => Me, _ => Rival };
            // The grid is a list of index, digit and owner entries, not nine rows: 61 entries with
            // twenty gaps, 81 when full.
            grid.Add([i, Digit(i), (int)owner]);
        }

        return grid.ToArray();
    }

    // ------------------------------------------------------------------ pointer

    private SceneObject Find(string path) =>
        Navigation.SceneObject.Find(path) ?? throw new InvalidOperationException("No object at " + path);

    private Vector2 Center(SceneObject target)
    {
        // Brings the layout up to date first, so an object just created or moved is not aimed at
        // by an old position.
        UiSystem.For(Scene).UpdateLayout();
        var rt = target.GetComponent<RectTransform>()!;
        return rt.LocalToWorld(rt.Rect.Center);
    }

    private async Task Tap(SceneObject target)
    {
        // Move, press and release each get their own frame, so the interface can see them as
        // separate steps; the closing pause gives it time to react.
        Pointer.Position = Center(target);
        await Wait.NextFrame(this);
        Pointer.Held = true;
        Pointer.Pressed = true;
        await Wait.NextFrame(this);
        Pointer.Held = false;
        Pointer.Released = true;
        await Wait.NextFrame(this);
        await Wait.Seconds(this, 0.25f);
    }

    /// <summary>
    /// Drag writes all three fields; Finish only aims dragTo again and starts from the pointer's
    /// actual position.
    /// </summary>
    private Vector2 dragFrom;
    private Vector2 dragTo;
    private float dragAt;

    /// <summary>Presses on <paramref name="from"/> and moves towards <paramref name="to"/>, stopping at <paramref name="hold"/> of the way.</summary>
    private async Task Drag(SceneObject from, SceneObject to, int frames, float hold)
    {
        dragFrom = Center(from);
        dragTo = Center(to);
        Pointer.Position = dragFrom;
        await Wait.NextFrame(this);
        Pointer.Held = true;
        Pointer.Pressed = true;
        await Wait.NextFrame(this);
        for (var i = 1; i <= frames; i++)
        {
            dragAt = hold * i / frames;
            // The path bows away from the straight line by up to 40 units at the halfway point.
            // With a hold of 0.85 it stops about 18 units off the line.
            Pointer.Position = Vector2.Lerp(dragFrom, dragTo, dragAt) + new Vector2(0, -40f * MathF.Sin(dragAt * MathF.PI));
            await Wait.NextFrame(this);
        }
    }

    /// <summary>Goes on with the drag to <paramref name="to"/> and releases there.</summary>
    private async Task Finish(SceneObject to, int frames)
    {
        dragTo = Center(to);
        var start = Pointer.Position;
        for (var i = 1; i <= frames; i++)
        {
            // Starting from the bowed position avoids a jump. The float cast keeps the fraction
            // from being cut to 0, and the last step reaches 1, so the release falls on the
            // target's centre.
            Pointer.Position = Vector2.Lerp(start, dragTo, i / (float)frames);
            await Wait.NextFrame(this);
        }

        Pointer.Held = false;
        Pointer.Released = true;
        await Wait.NextFrame(this);
        await Wait.Seconds(this, 0.25f);
    }

    private async Task WaitFor(Func<bool> condition, float seconds)
    {
        // On a timeout this returns just as it does on success, and the script goes on with
        // whatever screen is showing.
        var until = Scene.Time.TimeSinceStart + seconds;
        while (!condition() && Scene.Time.TimeSinceStart < until)
        {
            await Wait.NextFrame(this);
        }
    }

    /// <summary>Saves the window as it is drawn at the end of this frame; the script goes on in the next one.</summary>
    private async Task Shot(string name)
    {
        var path = Path.Combine(Directory, name);
        Host.RequestScreenshot(path);
        Console.WriteLine("Kolvane: screenshot " + path);
        // The request is only carried out when the frame is drawn, so without this wait the next
        // step could change the picture first.
        await Wait.NextFrame(this);
    }
}

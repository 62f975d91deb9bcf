using System.Globalization;
using System.Numerics;
using Kolvane.Domain;
using Kolvane.Engine;
using Kolvane.Engine.Animation;
using Kolvane.Engine.Tweening;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Ostrand;

namespace Kolvane.Screens.MainMenu;

/// <summary>One section of the list: its kind and its container (first child: the header).</summary>
public sealed record MainMenuContainer(MainMenuContainerType type, SceneObject container);

/// <summary>The cell template of one cell kind.</summary>
public sealed record GameCellTemplate(GameCellState state, Template<GameCell> cell);

/// <summary>
/// The main menu's list: one cell per game of the registry and per friend suggestion, grouped into sections by
/// the game's status and turn, ordered inside each section (unseen results first, then newest first), with the
/// back-to-top button and the new-game button's pulse while there is no game.
/// </summary>
public class MainMenuContainersController : Component
{
    public const string PulseClipName = "Animation_MainMenu_Button_Pulse";

    /// <summary>Content units scrolled past which the back-to-top button shows.</summary>
    public const float BackToTopThreshold = 1000f;

    public List<MainMenuContainer> containers = new();
    public List<GameCellTemplate> cells = new();
    public ClipPlayer? playButtonAnimation;
    public SceneObject? backToTopButton;
    public ScrollView? scroll;
    public RectTransform? contentTransform;
    public float backToTopDuration = 0.5f;

    /// <summary>Where new cells are made before they move into their section (an inactive holder).</summary>
    public SceneObject? cellsHolder;

    private readonly Dictionary<MainMenuContainerType, SceneObject> containersDictionary = new();
    private readonly Dictionary<GameCellState, Template<GameCell>> cellsDictionary = new();
    private readonly Dictionary<string, GameCell> cellsStorage = new(StringComparer.Ordinal);
    private bool scrollingToTop;
    private bool started;
    private bool? missedUpdate;
    private GameManager? games;

    /// <summary>Every cell on the list by game id (friend suggestions by their id in decimal).</summary>
    public IReadOnlyDictionary<string, GameCell> CellsStorage => cellsStorage;

    /// <summary>The container of a section.</summary>
    public SceneObject? ContainerOf(MainMenuContainerType type) => containersDictionary.GetValueOrDefault(type);

    public bool IsScrollingToTop => scrollingToTop;

    protected override void Awake()
    {
        foreach (var c in containers)
        {
            containersDictionary[c.type] = c.container;
        }

        foreach (var c in cells)
        {
            cellsDictionary[c.state] = c.cell;
        }
    }

    protected override void Start()
    {
        foreach (var container in containersDictionary.Values)
        {
            for (var i = container.ChildCount - 1; i >= 1; i--)
            {
                DestroyImmediate(container.GetChild(i));
            }
        }

        UpdateContainersVisibility();
        missedUpdate = null;
        OnGameListUpdated(true);
        started = true;
        backToTopButton?.SetActive(false);
    }

    /// <summary>
    /// Listens for the whole life of the list. While the list is disabled (its menu covered by an opaque screen) an
    /// update is only remembered, and the list catches up as soon as it is enabled again, so that coming back to
    /// the menu never shows a list older than the registry.
    /// </summary>
    protected override void OnEnable()
    {
        if (games is null)
        {
            games = GameManager.Require(Scene);
            var users = UserDatabaseManager.Require(Scene);
            // Kept while the menu is hidden (a missed update is caught up on enable); undone when it is destroyed.
            Subscriptions.Of(this)
                .On(games, g => g.OnGameListUpdated += OnRegistryUpdated, g => g.OnGameListUpdated -= OnRegistryUpdated)
                .On(users, u => u.OnFriendChallengesUpdated += OnFriendChallengesUpdated, u => u.OnFriendChallengesUpdated -= OnFriendChallengesUpdated);
        }

        if (missedUpdate is { } cleanup)
        {
            missedUpdate = null;
            OnGameListUpdated(cleanup);
        }
    }

    protected override void OnDestroy()
    {
        games = null;
    }

    private void OnRegistryUpdated(bool withCleanup)
    {
        if (IsActiveAndEnabled && started)
        {
            OnGameListUpdated(withCleanup);
            return;
        }

        missedUpdate = (missedUpdate ?? false) || withCleanup;
    }

    private void OnFriendChallengesUpdated() => OnRegistryUpdated(false);

    /// <summary>Rebuilds the list from the registry and the friend suggestions.</summary>
    public void OnGameListUpdated(bool withCleanup)
    {
        var registry = GameManager.Require(Scene);
        var userDb = UserDatabaseManager.Require(Scene);
        var list = registry.Games.Values.ToList() ?? new List<Game>();

        if (withCleanup)
        {
            foreach (var cell in cellsStorage.Values.ToArray())
            {
                DestroyCell(cell);
            }

            cellsStorage.Clear();
        }

        var ids = new HashSet<string>(list.Select(g => g.GameId), StringComparer.Ordinal);
        foreach (var key in cellsStorage.Keys.ToArray())
        {
            if (!ids.Contains(key))
            {
                DestroyCell(cellsStorage[key]);
            }
        }

        foreach (var game in list)
        {
            var placement = LobbyRules.Placement(game.gameData);
            var container = placement is { } p ? containersDictionary.GetValueOrDefault(p.Section) : null;
            if (cellsStorage.TryGetValue(game.GameId, out var existing))
            {
                if (container is not null && existing.SceneObject.Parent == container)
                {
                    continue;
                }

                DestroyCell(existing);
            }

            GenerateGameCell(game.gameData);
        }

        if (userDb is not null && containersDictionary.TryGetValue(MainMenuContainerType.FacebookFriends, out var friends))
        {
            foreach (var challenge in userDb.FriendChallenges)
            {
                var opponent = challenge.opponentId.ToString(CultureInfo.InvariantCulture);
                if (userDb.GetInfo(opponent) is null)
                {
                    continue;
                }

                var data = new GameData
                {
                    GameId = challenge.id.ToString(CultureInfo.InvariantCulture),
                    Status = LobbyRules.StatusFacebookFriend,
                    OpponentId = challenge.opponentId,
                };
                if (GenerateGameCell(data) is { } cell)
                {
                    Place(cell, friends);
                }
            }
        }

        var ordered = list
            .OrderBy(g => g.IsResultScreenShowed ? 1 : 0)
            .ThenByDescending(g => LobbyRules.UpdatedAt(g.gameData))
            .ToList();
        foreach (var game in ordered)
        {
            if (!cellsStorage.TryGetValue(game.GameId, out var cell))
            {
                continue;
            }

            if (LobbyRules.Placement(game.gameData) is not { } p || !containersDictionary.TryGetValue(p.Section, out var container))
            {
                continue;
            }

            Place(cell, container);
        }

        foreach (var cell in cellsStorage.Values)
        {
            cell.RefreshModel();
        }

        UpdateContainersVisibility();
        UpdatePlayButton(list.Count);
    }

    /// <summary>Makes the cell of a game (none for a status without a section) and stores it under the game id.</summary>
    public GameCell? GenerateGameCell(GameData gameData)
    {
        if (LobbyRules.Placement(gameData) is not { } placement || !cellsDictionary.TryGetValue(placement.Cell, out var template))
        {
            return null;
        }

        var holder = cellsHolder ?? SceneObject;
        var cell = template.Instantiate(holder);
        cell.SetModel(gameData);
        cellsStorage[gameData.GameId ?? string.Empty] = cell;
        return cell;
    }

    private void DestroyCell(GameCell cell)
    {
        var key = cellsStorage.FirstOrDefault(kv => ReferenceEquals(kv.Value, cell)).Key;
        if (key is not null)
        {
            cellsStorage.Remove(key);
        }

        if (cell.IsAlive)
        {
            DestroyImmediate(cell.SceneObject);
        }
    }

    private static void Place(GameCell cell, SceneObject container)
    {
        cell.SceneObject.SetParent(container);
        cell.SceneObject.SetAsLastSibling();
        if (cell.GetComponent<RectTransform>() is { } rt)
        {
            rt.LocalScale = Vector2.One;
            // Cells scrolled out of the list's view are neither drawn nor ray cast.
            rt.CullSubtreeOutsideClip = true;
        }
    }

    /// <summary>Shows exactly the sections that hold a cell (more than their header).</summary>
    /// <summary>Shown instead of the sections while every one of them is empty (a new player's list).</summary>
    public SceneObject? emptyState;

    private void UpdateContainersVisibility()
    {
        var any = false;
        foreach (var container in containersDictionary.Values)
        {
            container.SetActive(container.ChildCount > 1);
            any |= container.ChildCount > 1;
        }

        emptyState?.SetActive(!any);
    }

    private void UpdatePlayButton(int gameCount)
    {
        if (playButtonAnimation is null || !playButtonAnimation.HasClip(PulseClipName))
        {
            return;
        }

        if (gameCount == 0)
        {
            if (!playButtonAnimation.IsPlayingClip(PulseClipName))
            {
                _ = playButtonAnimation.Play(PulseClipName);
            }
        }
        else
        {
            playButtonAnimation.Sample(PulseClipName, 0f);
            playButtonAnimation.Stop();
        }
    }

    protected override void Update()
    {
        if (backToTopButton is not null && contentTransform is not null)
        {
            var show = contentTransform.AnchoredPosition.Y > BackToTopThreshold;
            if (backToTopButton.Active != show)
            {
                backToTopButton.SetActive(show);
            }
        }
    }

    /// <summary>Scrolls smoothly back to the top (once at a time).</summary>
    public void OnClickBackToTop()
    {
        if (scrollingToTop || scroll is null)
        {
            return;
        }

        scrollingToTop = true;
        scroll.StopMovement();
        var view = scroll;
        view.TweenVerticalNormalizedPosition(1f, backToTopDuration)
            .SetEase(Ease.OutExpo)
            .SetOwner(this)
            .OnComplete(() =>
            {
                view.VerticalNormalizedPosition = 1f;
                scrollingToTop = false;
            })
            .OnKill(() => scrollingToTop = false);
    }
}

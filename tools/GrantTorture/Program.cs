using MergeRoll.Game;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Engine.Storage;
using MergeRoll.Game.Core;
using MergeRoll.Game.UI;
using MergeRoll.Game.UI.Economy;

// Usage: MergeRoll.GrantTorture <data-dir> purchase|claim
// Boots the headless game on the save in <data-dir>, waits on the menu, then makes one grant through its button:
// "purchase" buys the next skin in the shop, "claim" takes the daily login reward. Before and after the grant it
// looks up a marker file ("grant-begins", "grant-ends" in the data folder; neither exists), so a parent tracing the
// file system calls can tell the grant's disk syncs from the boot's. Exits 0 once the grant and its coin flight are
// over, 1 when the game does not get there.
if (args.Length != 2 || args[1] is not ("purchase" or "claim"))
{
    Console.Error.WriteLine("usage: MergeRoll.GrantTorture <data-dir> purchase|claim");
    return 2;
}
string dir = args[0];
bool purchase = args[1] == "purchase";

var backend = new HeadlessBackend();
using var host = new EngineHost(backend, new HostOptions { Seed = 1, LogToConsole = false, DataDir = dir });
var store = KeyValueStore.Open(Path.Combine(dir, "save.db"), host.Log);
// Only the game's own flushes: a timed one would move the disk syncs from run to run.
store.AutoFlushAfter = null;
host.Store = store;
if (!GameBoot.StartToMenu(host, new GameOptions(), 60)) return Fail("the boot did not reach the menu");

bool Run(Func<bool> until, double seconds) => HeadlessBackend.RunUntil(host, until, seconds);
var ui = () => UIManager.Instance!;
var gm = GameManager.Instance!;

File.Exists(Path.Combine(dir, "grant-begins"));
if (purchase)
{
    var shop = ui().uiShop!;
    ui().UIState(UISTATE.SHOP, 0);
    if (!Run(() => ui().currState == UISTATE.SHOP && !ui().IsChanging, 10)) return Fail("the shop did not open");
    int skins = gm.TotalSkin;
    shop.buySkin!.OnClick.Invoke();
    if (!Run(() => !shop.IsPurchasing && gm.TotalSkin == skins + 1, 30)) return Fail("the purchase did not finish");
}
else
{
    var daily = host.Scene.FindObjectOfType<UIDaily>(includeInactive: true)!;
    ui().UIState(UISTATE.DAILY, 0);
    if (!Run(() => ui().currState == UISTATE.DAILY && !ui().IsChanging && daily.CanClaimReward, 10)) return Fail("no login reward to claim");
    int streak = gm.CurrentStreak;
    daily.dailyBtns[streak]!.OnClick.Invoke();
    if (!Run(() => gm.CurrentStreak != streak, 5)) return Fail("the claim did not go through");
}
// The coin flight lands and the screen settles; none of it may write.
HeadlessBackend.RunFor(host, 3);
File.Exists(Path.Combine(dir, "grant-ends"));
Console.WriteLine("done");
return 0;

static int Fail(string why)
{
    Console.Error.WriteLine(why);
    return 1;
}

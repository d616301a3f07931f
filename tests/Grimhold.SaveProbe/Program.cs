// Saves a player character and then waits to be killed: the tests kill it with SIGKILL and check
// that the whole save is in the store afterwards. Saves user "U", character "K", named "Bob", in
// the level "probe", with health HP, food HP+1 and water HP+2.
using Grimhold.Engine;
using Grimhold.Game.Character;
using Grimhold.Game.Core;
using Grimhold.Game.Persistence;
using GameRegistry = Grimhold.Game.Grimhold;

if (args.Length < 2 || !int.TryParse(args[1], out int hp)) { Console.Error.WriteLine("usage: SaveProbe DIR HP"); return 2; }
using var rt = new Runtime(new RuntimeOptions { DataDir = args[0] });
rt.Levels.Register("probe", b =>
{
    var managers = new GameObject("Managers");
    managers.AddComponent(new GameManager { PlayerID = "0", UserID = "U", UserName = "Bob" });
    managers.AddComponent<PlayerSave>();
    managers.AddComponent<GrimholdManager>();
    b.Add(managers);
});
using (rt.Enter()) Level.Load("probe");
rt.Step(1f / 60f);
using (rt.Enter())
{
    GameRegistry.gameManager!.UserName = "Bob"; // the manager reads the stored name when it starts
    var go = new GameObject("Player");
    go.AddComponent(new PlayerCharacter { CharacterKey = "K" });
    go.AddComponent<CharacterLiving>();
    rt.Scene.Add(go);
}
rt.Step(1f / 60f);
using (rt.Enter())
{
    var character = rt.Scene.FindByName("Player")!.GetComponent<PlayerCharacter>()!;
    var living = character.GetComponent<CharacterLiving>()!;
    character.HP = hp;
    living.Hungry = hp + 1;
    living.Water = hp + 2;
    character.transform.Position = new System.Numerics.Vector3(1.5f, 2f, -3f);
    GameRegistry.playerSave!.SavePlayer(character);
}
Console.WriteLine("written");
Console.Out.Flush();
Thread.Sleep(Timeout.Infinite);
return 0;

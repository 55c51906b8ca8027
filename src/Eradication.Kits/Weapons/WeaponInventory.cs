using System.Collections;
using System.Numerics;
using Eradication.Engine;

namespace Eradication.Kits;

/// <summary>
/// The player's weapons: an ordered list of weapon objects (each with a <see cref="Weapon"/>), how many owned
/// weapons count toward the limit, and which one is drawn. Sits on the weapon holder under the camera.
/// In the standard set a weapon's list index equals its weapon number, so "slot n" and "weapon n" agree.
/// </summary>
public sealed class WeaponInventory : Behaviour
{
    /// <summary>The weapons in order; each object carries a <see cref="Weapon"/>.</summary>
    public List<SceneObject> Weapons = new();

    /// <summary>Owned weapons that count toward the limit (kept by <see cref="Recount"/>).</summary>
    public int WeaponCount;
    public int WeaponLimit = 4;

    /// <summary>List index of the drawn weapon.</summary>
    public int CurrentIndex;

    /// <summary>Weapon number drawn when the inventory starts; the game's start-up step may change it.</summary>
    public int FirstWeapon = 1;

    /// <summary>Ownership flags the game's start-up step fills in for its own use.</summary>
    public List<bool> OwnedGuns = new();

    /// <summary>Puts the weapons away (climbing, cut scenes): nothing fires.</summary>
    public bool HideWeapons;

    /// <summary>Seconds to lower one weapon and raise the next.</summary>
    public float SwitchSeconds = 0.4f;

    /// <summary>Offset ahead of the camera where a dropped weapon appears.</summary>
    public float DropDistance = 1.2f;

    [NotCloned] int selectToken;
    [NotCloned] bool switching;

    public bool IsSwitching => switching;

    /// <summary>The drawn weapon, or null when the list is empty.</summary>
    public Weapon? Current => WeaponAt(CurrentIndex);

    /// <summary>The player's health, when the inventory is part of a player.</summary>
    public PlayerHealth? Health => Object.GetInParent<PlayerHealth>() ?? Object.Root.GetInChildren<PlayerHealth>(true);

    [field: NotCloned] public event Action<WeaponInventory>? WeaponChanged;

    public Weapon? WeaponAt(int index) =>
        index >= 0 && index < Weapons.Count && Weapons[index].Exists() ? Weapons[index].Get<Weapon>() : null;

    /// <summary>The first weapon with this number.</summary>
    public Weapon? ByNumber(int weaponNumber) => WeaponAt(IndexOf(weaponNumber));

    public int IndexOf(int weaponNumber)
    {
        for (int i = 0; i < Weapons.Count; i++)
            if (WeaponAt(i) is { } w && w.WeaponNumber == weaponNumber) return i;
        return -1;
    }

    /// <summary>The first inventory on the running scene's player (the weapon holder under the main camera).</summary>
    public static WeaponInventory? Find(World world) => world.Scene.FindBehaviour<WeaponInventory>();

    protected override void OnCreated()
    {
        KitDebugCommands.Register(World);
        ShowOnly(-1);
        var hooks = KitHooks.Of(World);
        if (hooks.PlayerCreated is { } created) KitHooks.Run(World, "player created", () => created(this));
    }

    protected override void OnSceneStart()
    {
        var hooks = KitHooks.Of(World);
        if (hooks.InventoryStarting is { } starting) KitHooks.Run(World, "inventory start", () => starting(this));
        Recount();
        int first = IndexOf(FirstWeapon);
        if (WeaponAt(first) is not { Owned: true }) first = FirstOwnedFrom(0);
        if (first >= 0) Draw(first);
    }

    /// <summary>Counts the owned weapons that count toward the limit.</summary>
    public void Recount()
    {
        int n = 0;
        for (int i = 0; i < Weapons.Count; i++)
            if (WeaponAt(i) is { Owned: true, CountsTowardLimit: true }) n++;
        WeaponCount = n;
    }

    /// <summary>Button operation: recount (the name scene data binds).</summary>
    public void UpdateTotalWeapons() => Recount();

    /// <summary>
    /// The select routine: lowers the drawn weapon, raises the owned weapon with this number. With
    /// <paramref name="instant"/> it switches in the same frame; with <paramref name="redrawIfCurrent"/> a weapon
    /// already drawn is lowered and raised again (otherwise it is left alone). A newer select cancels an older one.
    /// </summary>
    public IEnumerator SelectWeapon(int weaponNumber, bool instant, bool redrawIfCurrent)
    {
        int token = ++selectToken;
        int index = IndexOf(weaponNumber);
        var target = WeaponAt(index);
        if (target is not { Owned: true }) yield break;
        if (index == CurrentIndex && Current is { } cur && cur.Object.ActiveSelf && !redrawIfCurrent) yield break;
        if (instant || SwitchSeconds <= 0)
        {
            Draw(index);
            yield break;
        }
        switching = true;
        Current?.CancelReload();
        yield return Wait.Seconds(SwitchSeconds / 2);
        if (token != selectToken) yield break;
        if (WeaponAt(index) is not { Owned: true }) { switching = false; yield break; }
        ShowOnly(index);
        CurrentIndex = index;
        yield return Wait.Seconds(SwitchSeconds / 2);
        if (token != selectToken) yield break;
        Draw(index);
    }

    /// <summary>Starts the select routine on this inventory's own schedule.</summary>
    public Routine? BeginSelect(int weaponNumber, bool instant = false, bool redrawIfCurrent = false) =>
        IsActiveAndEnabled ? StartRoutine(SelectWeapon(weaponNumber, instant, redrawIfCurrent)) : null;

    /// <summary>Switches to a weapon number (a button with an argument; no extra options).</summary>
    public void SwitchTo(int weaponNumber) => BeginSelect(weaponNumber);

    /// <summary>Button operation: the next owned weapon after the drawn one, wrapping round.</summary>
    public void ChangeWeapon()
    {
        int next = NextOwnedAfter(CurrentIndex);
        if (next >= 0 && next != CurrentIndex && WeaponAt(next) is { } w) BeginSelect(w.WeaponNumber);
    }

    /// <summary>Bare hands and the knife: on a key of their own, so cycling passes them by.</summary>
    public static bool IsCloseQuarters(Weapon w) => w.Kind is WeaponKind.Hands or WeaponKind.Melee;

    /// <summary>The list index cycling reaches from the drawn weapon, one owned weapon at a time in the direction
    /// of <paramref name="step"/>, passing over hands and the knife unless nothing else is owned; -1 for none.</summary>
    public int CycleTarget(int step)
    {
        int n = Weapons.Count;
        if (n == 0) return -1;
        int dir = step < 0 ? -1 : 1;
        int fallback = -1;
        for (int k = 1; k <= n; k++)
        {
            int i = ((CurrentIndex + dir * k) % n + n) % n;
            if (WeaponAt(i) is not { Owned: true } w) continue;
            if (!IsCloseQuarters(w)) return i;
            if (fallback < 0) fallback = i;
        }
        // Only hands and the knife: cycle through them after all (a drawn gun stays when it is the only one).
        return CurrentWeaponIsGun() ? CurrentIndex : fallback;
    }

    bool CurrentWeaponIsGun() => Current is { } c && !IsCloseQuarters(c) && c.Owned;

    /// <summary>Q and the wheel: the next (or previous) owned weapon, hands and knife passed over.</summary>
    public void CycleWeapon(int step)
    {
        int i = CycleTarget(step);
        if (i >= 0 && i != CurrentIndex && WeaponAt(i) is { } w) BeginSelect(w.WeaponNumber);
    }

    /// <summary>The owned weapon at a place of the inventory (1 for the first), hands and knife not counted.</summary>
    public Weapon? OwnedAtPlace(int place)
    {
        if (place < 1) return null;
        int seen = 0;
        for (int i = 0; i < Weapons.Count; i++)
            if (WeaponAt(i) is { Owned: true } w && !IsCloseQuarters(w) && ++seen == place) return w;
        return null;
    }

    /// <summary>Number keys: draws the owned weapon at that place; nothing when there is none.</summary>
    public void SelectPlace(int place)
    {
        if (OwnedAtPlace(place) is { } w && w != Current) BeginSelect(w.WeaponNumber);
    }

    /// <summary>The close-quarters key: the knife, or bare hands when the knife is drawn or not owned.</summary>
    public void SelectCloseQuarters()
    {
        Weapon? knife = null, hands = null;
        for (int i = 0; i < Weapons.Count; i++)
        {
            if (WeaponAt(i) is not { Owned: true } w) continue;
            if (w.Kind == WeaponKind.Melee) knife ??= w;
            else if (w.Kind == WeaponKind.Hands) hands ??= w;
        }
        var pick = knife != null && knife != Current ? knife : hands ?? knife;
        if (pick != null && pick != Current) BeginSelect(pick.WeaponNumber);
    }

    /// <summary>The previous owned weapon (mouse wheel down).</summary>
    public void PreviousWeapon()
    {
        int n = Weapons.Count;
        for (int k = 1; k <= n; k++)
        {
            int i = ((CurrentIndex - k) % n + n) % n;
            if (WeaponAt(i) is { Owned: true } w) { if (i != CurrentIndex) BeginSelect(w.WeaponNumber); return; }
        }
    }

    /// <summary>
    /// Gives up the weapon at a list index: it is no longer owned and a pickup of it is left ahead of the player.
    /// Dropping the drawn weapon draws the next owned one at once. Weapons that are not droppable stay.
    /// </summary>
    public SceneObject? DropWeapon(int index)
    {
        var w = WeaponAt(index);
        if (w is not { Owned: true, Droppable: true }) return null;
        w.Owned = false;
        w.DropDuplicates = false;
        w.CancelReload();
        var pickup = SpawnDropped(w);
        if (index == CurrentIndex)
        {
            selectToken++;
            switching = false;
            int next = NextOwnedAfter(index);
            if (next >= 0) Draw(next);
            else ShowOnly(-1);
        }
        Recount();
        return pickup;
    }

    SceneObject SpawnDropped(Weapon w)
    {
        var cam = Object.Parent ?? Object;
        var pos = cam.Position + cam.Forward * DropDistance;
        var rot = Quaternion.Normalize(Angles.FromEuler(0, cam.EulerAngles.Y, 0));
        SceneObject? spawned = null;
        if (w.PickupTemplate.Length > 0 && World.Templates.Get(w.PickupTemplate) != null)
            spawned = World.Clone(w.PickupTemplate, pos, rot);
        if (spawned == null)
        {
            spawned = new SceneObject(w.DisplayName.Length > 0 ? w.DisplayName : "Weapon " + w.WeaponNumber);
            World.Scene.Add(spawned);
            spawned.Position = pos;
            spawned.Rotation = rot;
            // A faint bubble round the gun says it can be taken again.
            spawned.LocalScale = new Vector3(0.6f);
            spawned.Add(new ShapeRenderer { Shape = Shape.Sphere, CastShadows = false,
                Material = new Material { Name = "pickup glow", Color = new Rgba(1f, 0.9f, 0.5f, 0.12f), Emission = new Rgba(0.3f, 0.25f, 0.1f) } });
            WeaponModels.Build(spawned, w, 1.2f / 0.6f);
            spawned.Add(new DroppedWeapon { WeaponNumber = w.WeaponNumber, Ammo = w.Ammo + w.Loaded });
        }
        return spawned;
    }

    int NextOwnedAfter(int index)
    {
        int n = Weapons.Count;
        for (int k = 1; k <= n; k++)
        {
            int i = ((index + k) % n + n) % n;
            if (WeaponAt(i) is { Owned: true }) return i;
        }
        return -1;
    }

    int FirstOwnedFrom(int start)
    {
        for (int i = start; i < Weapons.Count; i++) if (WeaponAt(i) is { Owned: true }) return i;
        return -1;
    }

    void Draw(int index)
    {
        selectToken++;
        switching = false;
        ShowOnly(index);
        CurrentIndex = index;
        if (Current is { } w && w.Loaded == 0 && w.Ammo > 0 && w.Kind is WeaponKind.Gun or WeaponKind.Pellets) w.FinishReload();
        WeaponChanged?.Invoke(this);
    }

    void ShowOnly(int index)
    {
        for (int i = 0; i < Weapons.Count; i++)
            if (Weapons[i].Exists()) Weapons[i].SetActive(i == index);
    }
}

/// <summary>
/// A weapon the player dropped. Walking onto it again (once it has lain a moment) hands it back with the rounds it
/// held, through the same steps a rack uses.
/// </summary>
public sealed class DroppedWeapon : Behaviour
{
    public int WeaponNumber;
    public int Ammo;
    public float Reach = 0.9f;
    /// <summary>Seconds before it can be taken, so dropping one to make room does not take it straight back.</summary>
    public float ArmSeconds = 2f;
    [NotCloned] double age;

    protected override void OnFrame()
    {
        age += Time.ScaledDelta;
        if (age < ArmSeconds) return;
        var player = PlayerHealth.Find(World);
        if (player is not { IsAlive: true }) return;
        var d = player.Object.Position - Object.Position;
        if (new Vector2(d.X, d.Z).Length() > Reach || MathF.Abs(d.Y) > 2f) return;
        if (PlayerKit.InventoryOf(player.Object)?.ByNumber(WeaponNumber) is not { } w) return;
        var inv = w.Inventory!;
        if (w.Owned) w.Ammo = Math.Min(Math.Max(w.MaxAmmo, w.Ammo), w.Ammo + Ammo);
        else
        {
            RackWeapon.Give(inv, w);
            w.Loaded = 0;
            w.Ammo = Ammo;
        }
        KitSound.PlayAt(World, SoundLibrary.Pickup, Object.Position, 0.8f);
        Destroy(Object);
    }
}

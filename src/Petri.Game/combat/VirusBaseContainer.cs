/*
 * Pairs one virus record with one base record and shows whichever of the two the virus's cleared
 * flag calls for. Init spawns both models from the pool, gives each logic its record and sets the
 * first look; later VirusLogic calls UpdateUI on a hit, and both its kill and VirusManager's
 * unlock call ToggleContainerState. The records are shared with the managers, so flags changed
 * elsewhere show here only after one of these calls.
 */
using System.Numerics;
using Petri.Engine;

/// <summary>One slot of the column: the virus while it stands, the base once it is cleared.</summary>
public sealed class VirusBaseContainer : SceneComponent
{
    private VirusData? _virusData;
    private BaseData? _baseData;
    public SceneObject virusContainerRoot = null!;
    public ObjectTemplate virusContainer = null!;
    public SceneObject baseContainerRoot = null!;
    public ObjectTemplate baseContainer = null!;
    public SceneObject circleBackgrounds = null!;
    public VirusUI virusUI = null!;
    public BaseUI baseUI = null!;
    private Vector3 startCircleScale = Vector3.One;
    private VirusLogic? virLogic;
    private BaseLogic? baseLogic;

#pragma warning disable IDE1006 // the slot's authored property names
    public VirusData? virusData => _virusData;

    public BaseData? baseData => _baseData;
#pragma warning restore IDE1006

    public VirusLogic? VirusLogic => virLogic;

    public BaseLogic? BaseLogic => baseLogic;

    public void Init(VirusData virusData, BaseData baseData)
    {
        _virusData = virusData;
        _baseData = baseData;
        // Taken before ToggleContainerState, which may shrink the circles; later rescales start
        // from this value, so the 0.65 never compounds.
        startCircleScale = circleBackgrounds.LocalScale;

        ObjectPool pool = World.Pool;
        SceneObject holder = pool.Spawn(virusContainer, virusContainerRoot.Position, Quaternion.Identity, virusContainerRoot);
        holder.Layer = Layers.NameToLayer(GameLayers.Virus);
        SceneObject virus = pool.Spawn(virusData.virusObject!, holder.Position, Quaternion.Identity, holder);
        // The virus recipe in Art carries no VirusLogic, so it is added at each spawn, and Kill
        // removes it before the model goes back to the pool.
        virLogic = virus.Add<VirusLogic>();
        virLogic.Init(virusData);

        SceneObject baseHolder = pool.Spawn(baseContainer, baseContainerRoot.Position, Quaternion.Identity, baseContainerRoot);
        baseHolder.Layer = Layers.Default;
        SceneObject baseModel = pool.Spawn(baseData.baseObject!, baseHolder.Position, Quaternion.Identity, baseHolder);
        baseLogic = baseModel.Get<BaseLogic>();
        baseLogic?.Init(-Owner.LocalPosition.X, baseData);

        // Must follow virLogic.Init, because the locked look scales from the start scale recorded
        // there.
        ToggleContainerState();
        virusUI.Init(virusData);
        baseUI.Init(baseData);
    }

    /// <summary>Refreshes the health text and the base price.</summary>
    public void UpdateUI()
    {
        virusUI.UpdateHealthText();
        baseUI.UpdateCostText();
    }

    /// <summary>Shows the virus or the base, and the locked or unlocked look.</summary>
    public void ToggleContainerState()
    {
        if (_virusData is null)
        {
            return;
        }

        virusContainerRoot.SetActive(!_virusData.isCleared);
        baseContainerRoot.SetActive(_virusData.isCleared);
        AssignVirusUnlockStateProperties();
        virusUI.UpdateHealthText();
    }

    private void AssignVirusUnlockStateProperties()
    {
        bool unlocked = _virusData!.isUnlocked;
        virLogic?.ToggleUnlockProperties(unlocked);
        circleBackgrounds.LocalScale = unlocked ? startCircleScale : startCircleScale * 0.65f;
        // Inactive objects are searched too, since one of the two roots has just been switched
        // off.
        EasingRescaleFader? fader = Owner.GetInChildren<EasingRescaleFader>(includeInactive: true);
        if (fader is not null)
        {
            fader.isActive = unlocked;
        }
    }
}

/*
 * Turns items in a bench's input holders into products over game time, and shows that bench on
 * screen. A holder change recomputes the matching recipes and may replace the current one, which
 * the craft routine reads every frame and spends at the end. Interacting with a bench asks the
 * inventory to open it; the screen installs itself as the handler of that request, builds a
 * preview row per recipe and listens to the bench's recipe, progress and matching list. The bench
 * owns all crafting state, while the screen only reads it, toggles the craft or sets the current
 * recipe. Loading fills the holders before it restores recipe and progress.
 */
using System.Collections;
using Saltmere.Engine;
using Saltmere.Engine.UI;
using UiButton = Saltmere.Engine.UI.Button;

namespace Saltmere.Game;

/// <summary>
/// A bench with input and output holders and a list of recipes. It keeps the recipes its inputs satisfy
/// (they must hold nothing else) and one of them as the current recipe; the create button advances the
/// progress over the recipe's duration in game time and then turns the inputs into the outputs. Nothing
/// is consumed unless the outputs can take every product: a finished craft waits at full progress until
/// there is room, and a repeating recipe starts again only while there is.
/// </summary>
public sealed class Workbench : InteractableObject, IInteractableTextProvider, IPostLoadingProcessor
{
    public readonly Value<float> Progress = new(0f);
    public readonly Message<List<ItemRecipe>> OnUpdateMatchingRecipesList = new();
    public readonly Value<ItemRecipe?> CurrentRecipe = new(null);

    public LocalizedStringReference workbenchName = new();
    public int inputsCount = 1;
    public int outputsCount = 1;
    public List<ItemRecipe> recipes = new();

    private ItemHolder[]? inputHolders;
    private ItemHolder[]? outputHolders;
    /// <summary>
    /// Non-null exactly while a craft counts as running, including the wait at full progress;
    /// IsCrafting and the toggle both go by it.
    /// </summary>
    private Routine? craftProcess;
    private readonly List<ItemRecipe> matchingRecipes = new();
    private readonly Action<ItemHolder> _onHolderChanged;
    private readonly Action _onRecipeChanged;
    /// <summary>
    /// Scratch buffers shared by every draw of products. They only grow, so entries past the
    /// current recipe's output count can be left over from another recipe and must be sliced off.
    /// </summary>
    private ItemData[] _products = Array.Empty<ItemData>();
    private int[] _productUnits = Array.Empty<int>();
    /// <summary>
    /// Set by SetSaveData and used up by HandlePostLoading, so a restored craft starts once.
    /// </summary>
    private bool _restartAfterLoad;

    public Workbench()
    {
        _onHolderChanged = OnHolderChanged;
        // A craft belongs to one recipe, so a change of the current recipe stops it and drops its
        // progress.
        _onRecipeChanged = StopCrafting;
    }

    /// <summary>
    /// The list is a fresh copy, so callers cannot change the bench's set of holders, but the
    /// holders in it are the bench's own.
    /// </summary>
    public List<ItemHolder> InputHolders { get { EnsureHolders(); return new List<ItemHolder>(inputHolders!); } }
    public List<ItemHolder> OutputHolders { get { EnsureHolders(); return new List<ItemHolder>(outputHolders!); } }
    public int RecipesCount => recipes.Count;
    public ItemRecipe GetRecipe(int index) => recipes[index];
    public bool IsCrafting => craftProcess != null;
    public IReadOnlyList<ItemRecipe> MatchingRecipes => matchingRecipes;
    public string Text => workbenchName.String[LanguageHelper.Of(World)];

    protected override void OnCreated()
    {
        EnsureHolders();
        CurrentRecipe.AddChangeListener(_onRecipeChanged);
    }

    private void EnsureHolders()
    {
        // Both arrays are created together, so testing one is enough. Every entry point that needs
        // holders calls this first, because saving, loading or matching may come before OnCreated.
        // The counts are read only here; changing them later has no effect.
        if (inputHolders != null) return;
        inputHolders = new ItemHolder[Math.Max(0, inputsCount)];
        outputHolders = new ItemHolder[Math.Max(0, outputsCount)];
        for (int i = 0; i < inputHolders.Length; i++) { inputHolders[i] = new ItemHolder(); inputHolders[i].Updated.AddListener(_onHolderChanged); }
        // Outputs report to the same handler as inputs. Matching reads only the inputs, so taking
        // a product out leaves a matching current recipe, and its craft, in place.
        for (int i = 0; i < outputHolders.Length; i++) { outputHolders[i] = new ItemHolder(); outputHolders[i].Updated.AddListener(_onHolderChanged); }
    }

    protected override void OnDestroyed()
    {
        CurrentRecipe.RemoveChangeListener(_onRecipeChanged);
        craftProcess?.Stop();
    }

    public override void OnInteract(PlayerEventHandler player) => InventoryController.Instance?.OpenWorkbench.Try(this);

    // ---- matching -----------------------------------------------------------------------------

    /// <summary>Units in the input holders of exactly that name.</summary>
    public int ItemsCount(string? name)
    {
        EnsureHolders();
        int n = 0;
        // Sums over the stacks: holders with 3 and 4 units of the same name give 7. The comparison
        // is case-sensitive, unlike the lookup of a recipe by id.
        foreach (var h in inputHolders!)
            if (h.CurrentItem is { } item && string.Equals(item.Name, name, StringComparison.Ordinal)) n += item.CurrentInStack;
        return n;
    }

    /// <summary>Every input reference has its units, and the inputs hold nothing that no reference names.</summary>
    public bool MatchRecipe(ItemRecipe? recipe)
    {
        if (recipe == null) return false;
        EnsureHolders();
        // Having more units than needed still matches. A recipe without inputs passes this loop
        // and then matches only while the input holders are empty.
        foreach (var input in recipe.Inputs)
            if (ItemsCount(input.CustomName) < input.StackSize) return false;
        foreach (var h in inputHolders!)
        {
            if (h.CurrentItem is not { } item) continue;
            bool named = false;
            foreach (var input in recipe.Inputs)
                if (string.Equals(input.CustomName, item.Name, StringComparison.Ordinal)) { named = true; break; }
            if (!named) return false;
        }
        return true;
    }

    public void GetMatchingRecipes(List<ItemRecipe>? list)
    {
        if (list == null)
        {
            World.Log.Error("Parameter should not be null", this);
            return;
        }
        list.Clear();
        // Keeps the order of the recipe list, which makes the first entry the default choice in
        // OnHolderChanged.
        foreach (var r in recipes)
            if (MatchRecipe(r)) list.Add(r);
    }

    /// <summary>The first recipe of that id, whatever the case of its letters.</summary>
    public ItemRecipe? GetRecipe(string id)
    {
        foreach (var r in recipes)
            if (string.Equals(r.Id, id, StringComparison.OrdinalIgnoreCase)) return r;
        return null;
    }

    /// <summary>The recipe of that id becomes current if it matches the inputs.</summary>
    public void TryRestoreRecipe(string id)
    {
        // Relies on matchingRecipes being up to date, so the holders must be filled before this is
        // called. An unknown or unmatched id leaves the current recipe as it is.
        if (GetRecipe(id) is { } r && matchingRecipes.Contains(r)) CurrentRecipe.Set(r);
    }

    private void OnHolderChanged(ItemHolder holder)
    {
        GetMatchingRecipes(matchingRecipes);
        // Sent before the current recipe is settled, so a listener can still read the old one
        // here; the change of CurrentRecipe below then tells its own listeners.
        OnUpdateMatchingRecipesList.Send(matchingRecipes);
        var current = CurrentRecipe.Get();
        // A recipe that still matches stays current even when an earlier one in the list now
        // matches too, so adding more of an input does not interrupt a craft.
        if (current != null && matchingRecipes.Contains(current)) return;
        StopCrafting();
        CurrentRecipe.Set(matchingRecipes.Count > 0 ? matchingRecipes[0] : null);
    }

    // ---- crafting -----------------------------------------------------------------------------

    public void StopCrafting()
    {
        if (craftProcess != null) { StopRoutine(craftProcess); craftProcess.Stop(); }
        craftProcess = null;
        Progress.Set(0f);
    }

    /// <summary>The create and stop button.</summary>
    public void ToggleCraftState()
    {
        if (craftProcess != null) StopCrafting();
        else StartCraft();
    }

    private void StartCraft()
    {
        // An inactive bench starts nothing, and craftProcess stays null.
        if (!IsActiveAndEnabled) return;
        craftProcess = StartRoutine(C_Craft());
        // A routine that has already ended when it is handed back must not be kept, or IsCrafting
        // would stay true and the next press of the button would stop instead of start.
        if (!craftProcess.IsRunning) craftProcess = null;
    }

    private IEnumerator C_Craft()
    {
        // Starts from the present Progress rather than from zero, which is how a loaded craft
        // resumes where it was saved.
        while (Progress.Get() < 1f)
        {
            var recipe = CurrentRecipe.Get();
            float step = World.Time.DeltaTime;
            // With a duration of 10 and a frame of 0.5 seconds, each frame adds 0.05, so a full
            // craft takes about 20 frames. Without a recipe or a positive duration the step is
            // added undivided, filling the bar in one second. The last step may carry the value
            // slightly above 1.
            Progress.Set(Progress.Get() + (recipe != null && recipe.Duration > 0f ? step / recipe.Duration : step));
            yield return null;
        }
        // Held at full until the outputs can take every product: the inputs stay untouched meanwhile.
        while (CurrentRecipe.Get() is { } waiting && !OutputsCanTake(waiting)) yield return null;
        // Progress and craftProcess are cleared before FinishCraft because that may start the next
        // craft; clearing them afterwards would lose the new routine and its progress.
        Progress.Set(0f);
        craftProcess = null;
        FinishCraft();
    }

    /// <summary>Whether the output holders could take every product of <paramref name="recipe"/> at once (random products drawn now).</summary>
    public bool OutputsCanTake(ItemRecipe recipe) => DrawProducts(recipe) && HolderRoom.FitsAll(outputHolders!, _products.AsSpan(0, recipe.Outputs.Count), _productUnits.AsSpan(0, recipe.Outputs.Count));

    /// <summary>
    /// Fills the shared buffers with one item and unit count per output, and returns false as soon
    /// as an item cannot be made, leaving them partly filled. Random outputs are drawn anew on each
    /// call, so a draw that was checked is valid only until the next call.
    /// </summary>
    private bool DrawProducts(ItemRecipe recipe)
    {
        EnsureHolders();
        var db = InventoryController.Instance?.Database ?? ItemDatabase.Of(World);
        int n = recipe.Outputs.Count;
        // Both arrays are replaced together, so they keep equal lengths.
        if (_products.Length < n) { _products = new ItemData[n]; _productUnits = new int[n]; }
        for (int i = 0; i < n; i++)
        {
            if (db == null || recipe.Outputs[i].GenerateItemData(db, World.Random) is not { } item) return false;
            _products[i] = item;
            _productUnits[i] = recipe.Outputs[i].StackSize;
        }
        return true;
    }

    private void FinishCraft()
    {
        // The recipe is held in a local because emptying the inputs can make OnHolderChanged
        // choose another one while the products are still to be stored.
        if (CurrentRecipe.Get() is not { } recipe) return;
        // The products are drawn and checked first: nothing is consumed for a craft that could not be stored.
        if (!OutputsCanTake(recipe)) return;
        int n = recipe.Outputs.Count;
        // Copied out of the shared buffers so that another OutputsCanTake call, for instance from
        // a listener while holders change, cannot replace the products that were just checked.
        var products = _products.AsSpan(0, n).ToArray();
        var units = _productUnits.AsSpan(0, n).ToArray();
        foreach (var input in recipe.Inputs)
        {
            // Takes the units from the holders in order. For 5 units from stacks of 3 and 4, the
            // first gives 3 and the second the remaining 2.
            int missing = input.StackSize;
            foreach (var h in inputHolders!)
            {
                if (missing <= 0) break;
                if (h.CurrentItem is not { } item || !string.Equals(item.Name, input.CustomName, StringComparison.Ordinal)) continue;
                h.RemoveFromStack(missing, out int removed);
                missing -= removed;
            }
        }
        for (int k = 0; k < n; k++)
        {
            // Spreads one product over the output holders the same way, passing on to the next
            // holder whatever the previous one did not take.
            int missing = units[k];
            foreach (var h in outputHolders!)
            {
                if (missing <= 0) break;
                h.TryAddItem(products[k], missing, out int added);
                missing -= added;
            }
        }
        GetMatchingRecipes(matchingRecipes);
        // Repeats only if the recipe is still matched, still current and its products have room.
        // The new run begins at zero because C_Craft reset Progress before calling this method.
        if (recipe.ContinueToCreate && matchingRecipes.Contains(recipe) && CurrentRecipe.Get() == recipe && OutputsCanTake(recipe)) StartCraft();
    }

    // ---- the saved record ---------------------------------------------------------------------

    /// <summary>The saved bench; the field names are the saved keys.</summary>
    public sealed class State
    {
        public string recipeID = "";
        public SerializedItemsList inputs = new();
        public SerializedItemsList outputs = new();
        public float progress;
    }

    [GetSaveData]
    public State GetSaveData()
    {
        // A bench can be saved before OnCreated ran; its holders are then created and saved empty.
        EnsureHolders();
        return new State
        {
            recipeID = CurrentRecipe.Get()?.Id ?? "",
            inputs = SerializedItemsList.Serialize(inputHolders!),
            outputs = SerializedItemsList.Serialize(outputHolders!),
            progress = Progress.Get(),
        };
    }

    /// <summary>The holders first (which chooses the current recipe), then the progress; a craft under way goes on once the whole save is back.</summary>
    [SetSaveData]
    public void SetSaveData(State state)
    {
        EnsureHolders();
        // Ends any craft of the bench's earlier state before its holders are overwritten.
        StopCrafting();
        var db = InventoryController.Instance?.Database ?? ItemDatabase.Of(World);
        (state.inputs ?? new SerializedItemsList()).Deserialize(inputHolders!, db, World.Random, World.Log);
        (state.outputs ?? new SerializedItemsList()).Deserialize(outputHolders!, db, World.Random, World.Log);
        // A value that is not finite counts as 0, and others are held within 0 to 1, so 1.7
        // becomes 1.
        float p = float.IsFinite(state.progress) ? Math.Clamp(state.progress, 0f, 1f) : 0f;
        // The saved id matters only for a craft under way. At 0.01 or below, the recipe chosen
        // while the holders were filled stays.
        if (p > 0.01f && !string.IsNullOrEmpty(state.recipeID)) TryRestoreRecipe(state.recipeID);
        // Must follow the recipe: a change of CurrentRecipe runs StopCrafting, which would set the
        // progress back to 0.
        Progress.Set(p);
        _restartAfterLoad = p > 0.01f && CurrentRecipe.Get() != null;
        // Drops progress that will not be resumed, such as 0.005 or a craft whose inputs no longer
        // match any recipe, so the bench does not show a stalled bar.
        if (!_restartAfterLoad) Progress.Set(0f);
    }

    public void HandlePostLoading()
    {
        if (!_restartAfterLoad) return;
        _restartAfterLoad = false;
        // StartCraft continues from the restored Progress; a craft that is already running is left
        // alone.
        if (craftProcess == null) StartCraft();
    }
}

/// <summary>A recipe icon in a preview row: the item's picture and its count.</summary>
public sealed class WorkbenchRecipePreviewPanel : Component, IPointerClickHandler
{
    public readonly Message<ItemRecipe> OnClickSelectRecipe = new();

    public ItemRecipe? recipeOfPanel;
    public Image? background;
    public Color selectedColor = new(0.55f, 0.42f, 0.22f, 0.9f);
    public Color normalColor = new(0.16f, 0.17f, 0.18f, 0.85f);
    public float unmatchAlpha = 0.25f;
    public ItemImage? inputImageTemplate;
    public ItemImage? outputImageTemplate;
    public SceneObject? separatorTemplate;

    private bool isActive = true;
    private readonly List<ItemImage> images = new();

    public bool IsActive => isActive;
    public IReadOnlyList<ItemImage> Images => images;

    /// <summary>An icon per input, one separator, an icon per output, each with its count.</summary>
    public void Show(ItemRecipe recipe, ItemDatabase? db)
    {
        // Meant for one call per row, since icons are added to those already there and none are
        // removed.
        recipeOfPanel = recipe;
        foreach (var input in recipe.Inputs) Add(inputImageTemplate, input, db);
        if (separatorTemplate != null)
        {
            var s = World.Instantiate(separatorTemplate, separatorTemplate.Transform.Parent);
            s.SetActive(true);
        }
        foreach (var output in recipe.Outputs) Add(outputImageTemplate, output, db);
    }

    private void Add(ItemImage? template, ItemReference reference, ItemDatabase? db)
    {
        if (template == null) return;
        var copy = World.Instantiate(template, template.Transform.Parent);
        copy.SceneObject.SetActive(true);
        copy.item = reference;
        // Stays null, leaving the icon without a picture, when there is no database, the reference
        // has no name or the name is not found.
        var sprite = db != null && reference.CustomName != null && db.FindItemByName(reference.CustomName, out var item) ? item!.Icon : null;
        if (copy.GetComponent<Image>() is { } img) img.Sprite = sprite;
        // The count is written only above 1; a single item gets an empty label.
        if (copy.GetComponentInChildren<Text>(includeInactive: true) is { } count)
            count.Value = reference.StackSize > 1 ? Slot.StackText(reference.StackSize) : "";
        images.Add(copy);
    }

    /// <summary>A matching row reacts and is drawn fully; another is drawn faint.</summary>
    public void SetActive(bool active)
    {
        isActive = active;
        float alpha = active ? 1f : unmatchAlpha;
        // This alpha holds only until SetSelected repaints the background, so callers set the
        // active state first and the selection second.
        if (background.IsAlive()) background.Color = background.Color with { A = active ? 0.9f : unmatchAlpha };
        foreach (var i in images)
            if (i.GetComponent<Image>() is { } img) img.Color = img.Color with { A = alpha };
    }

    public void SetSelected(bool selected)
    {
        if (!background.IsAlive()) return;
        var c = selected ? selectedColor : normalColor;
        // The colour shows the selection and the alpha shows the match: a selected row that does
        // not match gets the selected colour at unmatchAlpha.
        background.Color = c with { A = isActive ? c.A : unmatchAlpha };
    }

    public void OnPointerClick(PointerEventData e)
    {
        // Ignoring clicks on inactive rows keeps an unmatched recipe from becoming current through
        // the screen.
        if (e.Button == PointerButton.Left && isActive && recipeOfPanel != null) OnClickSelectRecipe.Send(recipeOfPanel);
    }
}

/// <summary>
/// The workbench screen: its inputs and outputs, the create and stop button, the progress, the current
/// recipe's products, and a row per recipe with the matching ones first.
/// </summary>
public sealed class WorkbenchGUI : Component
{
    public LocalizedStringReference createText = new();
    public LocalizedStringReference stopText = new();
    public Image[] results = Array.Empty<Image>();
    public Image? progressBackground;
    public Image? progressFill;
    public RectTransform? previewPanel;
    public WorkbenchRecipePreviewPanel? template;
    public float rowHeight = 44f, rowSpacing = 4f, margin = 4f;

    private Sprite?[] originalSprites = Array.Empty<Sprite?>();
    private readonly List<WorkbenchRecipePreviewPanel> previewPanels = new();
    private ItemContainer? inputContainer, outputContainer;
    private UiButton? createStopButton;
    private Text? _buttonLabel;
    private Workbench? current;
    private InventoryController? _inventory;
    private bool _installed;
    private readonly Action _onRecipe, _onProgress;
    private readonly Action<List<ItemRecipe>> _onMatching;
    private readonly Action<ItemRecipe> _onRowClicked;

    public WorkbenchGUI()
    {
        _onRecipe = OnChanged_Recipe;
        _onProgress = RefreshProgress;
        _onMatching = ApplyMatching;
        // Looks up the bench at the time of the click, so one delegate serves every row and every
        // bench, and does nothing when none is open.
        _onRowClicked = r => current?.CurrentRecipe.Set(r);
    }

    public Workbench? Current => current;
    public IReadOnlyList<WorkbenchRecipePreviewPanel> Rows => previewPanels;
    public UiButton? CreateStopButton => createStopButton;

    protected override void OnCreated()
    {
        // Remembered before OnChanged_Recipe overwrites them, so the slots can return to their own
        // pictures when there is no recipe.
        originalSprites = results.Select(r => r?.Sprite).ToArray();
        inputContainer = StationScreens.ContainerUnder(this, "Input");
        outputContainer = StationScreens.ContainerUnder(this, "Output");
        createStopButton = GetComponentInChildren<UiButton>(includeInactive: true);
        _buttonLabel = createStopButton?.GetComponentInChildren<Text>(includeInactive: true);
        createStopButton?.OnClick.AddListener(() => current?.ToggleCraftState());
        Install();
        RefreshProgress();
    }

    /// <summary>
    /// Second attempt for the case that the inventory controller did not exist yet in OnCreated;
    /// _installed makes it do nothing if the first succeeded.
    /// </summary>
    protected override void OnFirstFrame() => Install();

    private void Install()
    {
        if (_installed) return;
        _inventory = InventoryController.Instance;
        if (_inventory == null) return;
        // From here on, OnInteract of a bench reaches Try_OpenWorkbench through the inventory's
        // request.
        _inventory.OpenWorkbench.SetTryer(Try_OpenWorkbench);
        _installed = true;
    }

    /// <summary>
    /// Lets go of the bench when the screen is disabled, so its changes no longer drive this
    /// screen. The bench's craft itself goes on.
    /// </summary>
    protected override void OnDisabled() => Forget();

    public bool Try_OpenWorkbench(Workbench bench)
    {
        // The state change comes last because it takes effect when it succeeds; the earlier checks
        // must have passed by then.
        if (_inventory == null || bench == null || !_inventory.IsClosed || !_inventory.SetState.Try(ET.InventoryState.Workbench)) return false;
        Forget();
        // The rows must exist before the refresh calls below, which mark the selected and the
        // matching ones.
        BuildRows(bench);
        current = bench;
        inputContainer?.Setup(bench.InputHolders);
        outputContainer?.Setup(bench.OutputHolders);
        bench.CurrentRecipe.AddChangeListener(_onRecipe);
        bench.Progress.AddChangeListener(_onProgress);
        bench.OnUpdateMatchingRecipesList.AddListener(_onMatching);
        // The listeners report only later changes, so the present recipe and matching list are
        // applied by hand once.
        OnChanged_Recipe();
        var matching = new List<ItemRecipe>();
        bench.GetMatchingRecipes(matching);
        ApplyMatching(matching);
        return true;
    }

    private void Forget()
    {
        if (current == null) return;
        current.CurrentRecipe.RemoveChangeListener(_onRecipe);
        current.Progress.RemoveChangeListener(_onProgress);
        current.OnUpdateMatchingRecipesList.RemoveListener(_onMatching);
        current = null;
    }

    private void BuildRows(Workbench bench)
    {
        foreach (var row in previewPanels) if (row.IsAlive()) World.Destroy(row.SceneObject);
        previewPanels.Clear();
        if (template == null || previewPanel == null) return;
        var db = _inventory?.Database;
        for (int i = 0; i < bench.RecipesCount; i++)
        {
            var row = World.Instantiate(template, previewPanel.Transform);
            row.SceneObject.SetActive(true);
            row.Show(bench.GetRecipe(i), db);
            row.OnClickSelectRecipe.AddListener(_onRowClicked);
            previewPanels.Add(row);
        }
        // Three rows with the default sizes give 2*4 + 4*2 + 44*3 = 148. The Math.Max keeps an
        // empty list from subtracting a spacing, leaving only the two margins.
        float height = 2 * margin + rowSpacing * Math.Max(0, previewPanels.Count - 1) + rowHeight * previewPanels.Count;
        previewPanel.SizeDelta = previewPanel.SizeDelta with { Y = height };
    }

    private void OnChanged_Recipe()
    {
        var recipe = current?.CurrentRecipe.Get();
        var db = _inventory?.Database;
        for (int i = 0; i < results.Length; i++)
        {
            if (!results[i].IsAlive()) continue;
            Sprite? sprite = i < originalSprites.Length ? originalSprites[i] : null;
            // A slot beyond the recipe's outputs gets null and is hidden below: with one output
            // and three slots, only the first shows. Without a recipe the original pictures come
            // back.
            if (recipe != null)
                sprite = i < recipe.Outputs.Count && db != null && recipe.Outputs[i].CustomName is { } name && db.FindItemByName(name, out var item) ? item!.Icon : null;
            results[i].Sprite = sprite;
            results[i].Enabled = sprite != null;
        }
        if (createStopButton.IsAlive()) createStopButton.Interactable = recipe != null;
        // The null test keeps a row that has no recipe from being marked when the bench has none
        // either.
        foreach (var row in previewPanels) row.SetSelected(row.recipeOfPanel == recipe && recipe != null);
        RefreshProgress();
    }

    private void RefreshProgress()
    {
        float p = current?.Progress.Get() ?? 0f;
        // The bar is hidden at zero progress, so it appears with the first step of a craft and
        // disappears on a stop or finish.
        if (progressBackground.IsAlive()) progressBackground.SceneObject.SetActive(current != null && p > 0f);
        if (progressFill.IsAlive()) progressFill.FillAmount = p;
        // The label follows the progress rather than IsCrafting, so this one listener keeps it
        // current.
        if (_buttonLabel.IsAlive()) _buttonLabel.Value = (p > 0f ? stopText : createText).String[LanguageHelper.Of(World)];
    }

    /// <summary>Rows from last to first: a matching row goes to the top, so matching rows end up first in recipe order.</summary>
    private void ApplyMatching(List<ItemRecipe> matching)
    {
        // Going backwards matters because each match is put above the previous one. From A, B, C,
        // D with B and D matching, D goes up first and B then lands above it, giving B, D, A, C.
        // Only the siblings move; previewPanels keeps the recipe order for the next pass.
        for (int i = previewPanels.Count - 1; i >= 0; i--)
        {
            var row = previewPanels[i];
            bool match = row.recipeOfPanel != null && matching.Contains(row.recipeOfPanel);
            row.SetActive(match);
            if (match) row.Transform.SetAsFirstSibling();
        }
        var recipe = current?.CurrentRecipe.Get();
        // Repeated because SetActive has just changed the alpha of each background.
        foreach (var row in previewPanels) row.SetSelected(row.recipeOfPanel == recipe && recipe != null);
    }
}

using System.Globalization;
using Engine.Scene;
using Engine.Services;
using Engine.UI;
using fluidsim.Simulation;

namespace fluidsim;

/// <summary>
/// Developer panel beside the simulation: text fields and switches that show the current values of
/// <see cref="FluidSim"/> and write back what is entered, and a reset button. Numbers are shown and
/// read in the user's current culture. An entry that cannot be read changes nothing.
/// </summary>
public sealed class DebugPanel : Component
{
    public FluidSim? FluidSim;

    public InputField? SIM_RESOLUTION, DYE_RESOLUTION, DENSITY_DISSIPATION, VELOCITY_DISSIPATION, PRESSURE_DISSIPATION,
        PRESSURE_ITERATIONS, CURL, SPLAT_RADIUS, BLOOM_ITERATIONS, BLOOM_RESOLUTION, BLOOM_INTENSITY, BLOOM_THRESHOLD,
        BLOOM_SOFT_KNEE;

    public Toggle? SHADING, COLORFUL, BLOOM, UseCurl, UseVorticity, UseAdvectionManualFilteringShader, UseDvergenceShader,
        UseClearShader, UsePressureShader, UseGradienSubtractShader;

    public InputField? RadiusKoef, DT;

    public Button? ResetButton;

    /// <summary>The colour of an entry, and of one that could not be read (until the next refresh or a good entry).</summary>
    public Engine.Color entryColor = Engine.Color.White;
    public Engine.Color rejectedEntryColor = new(1f, 0.42f, 0.38f, 1f);

    /// <summary>A text field's row: which control, how its field is shown and stored.</summary>
    abstract class NumberRow(string name, Func<DebugPanel, InputField?> control)
    {
        public readonly string Name = name;
        public readonly Func<DebugPanel, InputField?> Control = control;
        public abstract string Show(FluidSim sim, CultureInfo culture);
        /// <summary>Stores the entry when it reads as the field's type; false (nothing stored) otherwise.</summary>
        public abstract bool TryStore(FluidSim sim, string text, CultureInfo culture);
        public abstract string Kind { get; }
    }

    sealed class FloatRow(string name, Func<DebugPanel, InputField?> control, FluidSimValue<float> value)
        : NumberRow(name, control)
    {
        public override string Kind => "a decimal number";
        public override string Show(FluidSim sim, CultureInfo culture) => value.Get(sim).ToString(culture);

        public override bool TryStore(FluidSim sim, string text, CultureInfo culture)
        {
            // Overflow reads as infinity; neither it nor NaN is a value anyone means to enter.
            if (!float.TryParse(text, NumberStyles.Float, culture, out float v) || !float.IsFinite(v)) return false;
            value.Set(sim, v);
            return true;
        }
    }

    sealed class IntRow(string name, Func<DebugPanel, InputField?> control, FluidSimValue<int> value)
        : NumberRow(name, control)
    {
        public override string Kind => "a whole number";
        public override string Show(FluidSim sim, CultureInfo culture) => value.Get(sim).ToString(culture);

        public override bool TryStore(FluidSim sim, string text, CultureInfo culture)
        {
            if (!int.TryParse(text, NumberStyles.Integer, culture, out int v)) return false;
            value.Set(sim, v);
            return true;
        }
    }

    sealed record SwitchRow(string Name, Func<DebugPanel, Toggle?> Control, FluidSimValue<bool> Value);

    static readonly NumberRow[] Numbers =
    {
        new FloatRow(nameof(SIM_RESOLUTION), p => p.SIM_RESOLUTION, FluidSimValues.speed),
        new IntRow(nameof(DYE_RESOLUTION), p => p.DYE_RESOLUTION, FluidSimValues.DYE_RESOLUTION),
        new FloatRow(nameof(DENSITY_DISSIPATION), p => p.DENSITY_DISSIPATION, FluidSimValues.DENSITY_DISSIPATION),
        new FloatRow(nameof(VELOCITY_DISSIPATION), p => p.VELOCITY_DISSIPATION, FluidSimValues.VELOCITY_DISSIPATION),
        new FloatRow(nameof(PRESSURE_DISSIPATION), p => p.PRESSURE_DISSIPATION, FluidSimValues.PRESSURE_DISSIPATION),
        new IntRow(nameof(PRESSURE_ITERATIONS), p => p.PRESSURE_ITERATIONS, FluidSimValues.PRESSURE_ITERATIONS),
        new IntRow(nameof(CURL), p => p.CURL, FluidSimValues.CURL),
        new FloatRow(nameof(SPLAT_RADIUS), p => p.SPLAT_RADIUS, FluidSimValues.SPLAT_RADIUS),
        new IntRow(nameof(BLOOM_ITERATIONS), p => p.BLOOM_ITERATIONS, FluidSimValues.BLOOM_ITERATIONS),
        new IntRow(nameof(BLOOM_RESOLUTION), p => p.BLOOM_RESOLUTION, FluidSimValues.BLOOM_RESOLUTION),
        new FloatRow(nameof(BLOOM_INTENSITY), p => p.BLOOM_INTENSITY, FluidSimValues.BLOOM_INTENSITY),
        new FloatRow(nameof(BLOOM_THRESHOLD), p => p.BLOOM_THRESHOLD, FluidSimValues.BLOOM_THRESHOLD),
        new FloatRow(nameof(BLOOM_SOFT_KNEE), p => p.BLOOM_SOFT_KNEE, FluidSimValues.BLOOM_SOFT_KNEE),
        new FloatRow(nameof(RadiusKoef), p => p.RadiusKoef, FluidSimValues.RadiusKoef),
        new FloatRow(nameof(DT), p => p.DT, FluidSimValues.DT),
    };

    static readonly SwitchRow[] Switches =
    {
        new(nameof(SHADING), p => p.SHADING, FluidSimValues.SHADING),
        new(nameof(COLORFUL), p => p.COLORFUL, FluidSimValues.COLORFUL),
        new(nameof(BLOOM), p => p.BLOOM, FluidSimValues.BLOOM),
        new(nameof(UseCurl), p => p.UseCurl, FluidSimValues.UseCurl),
        new(nameof(UseVorticity), p => p.UseVorticity, FluidSimValues.UseVorticity),
        new(nameof(UseAdvectionManualFilteringShader), p => p.UseAdvectionManualFilteringShader, FluidSimValues.UseAdvectionManualFilteringShader),
        new(nameof(UseDvergenceShader), p => p.UseDvergenceShader, FluidSimValues.UseDvergenceShader),
        new(nameof(UseClearShader), p => p.UseClearShader, FluidSimValues.UseClearShader),
        new(nameof(UsePressureShader), p => p.UsePressureShader, FluidSimValues.UsePressureShader),
        new(nameof(UseGradienSubtractShader), p => p.UseGradienSubtractShader, FluidSimValues.UseGradienSubtractShader),
    };

    /// <summary>The text fields in declaration order, each with whether it takes whole numbers (for building the panel).</summary>
    public static IReadOnlyList<(string Name, bool Whole)> NumberControls { get; } =
        Array.ConvertAll(Numbers, r => (r.Name, r is IntRow));

    /// <summary>The switches in declaration order.</summary>
    public static IReadOnlyList<string> SwitchControls { get; } = Array.ConvertAll(Switches, r => r.Name);

    // One write-back per control, made once: binding removes it and adds it again, so it is never doubled.
    Action<string>[]? _numberWriteBacks;
    Action<bool>[]? _switchWriteBacks;
    Action? _reset;

    void EnsureWriteBacks()
    {
        if (_reset != null) return;
        _numberWriteBacks = new Action<string>[Numbers.Length];
        for (int i = 0; i < Numbers.Length; i++)
        {
            var row = Numbers[i];
            _numberWriteBacks[i] = text => Store(row, text);
        }
        _switchWriteBacks = new Action<bool>[Switches.Length];
        for (int i = 0; i < Switches.Length; i++)
        {
            var row = Switches[i];
            _switchWriteBacks[i] = on => { if (FluidSim != null) row.Value.Set(FluidSim, on); };
        }
        _reset = () =>
        {
            if (FluidSim == null) return;
            FluidSim.ResetParameter();
            ResetDebugPanel();
        };
    }

    protected override void Start() => ResetDebugPanel();

    /// <summary>Fills every control from the simulation and binds each one to its write-back.</summary>
    public void ResetDebugPanel()
    {
        EnsureWriteBacks();
        if (FluidSim == null) { Log.Warning("debug panel: no simulation to show"); return; }
        var culture = CultureInfo.CurrentCulture;
        for (int i = 0; i < Numbers.Length; i++)
        {
            var field = Numbers[i].Control(this);
            if (field == null) continue;
            field.SetTextWithoutNotify(Numbers[i].Show(FluidSim, culture));
            Mark(field, rejected: false);
            field.onEndEdit.RemoveListener(_numberWriteBacks![i]);
            field.onEndEdit.AddListener(_numberWriteBacks[i]);
        }
        for (int i = 0; i < Switches.Length; i++)
        {
            var toggle = Switches[i].Control(this);
            if (toggle == null) continue;
            toggle.SetIsOnWithoutNotify(Switches[i].Value.Get(FluidSim));
            toggle.onValueChanged.RemoveListener(_switchWriteBacks![i]);
            toggle.onValueChanged.AddListener(_switchWriteBacks[i]);
        }
        if (ResetButton != null)
        {
            ResetButton.onClick.RemoveAllListeners();
            ResetButton.onClick.AddListener(_reset!);
        }
    }

    void Store(NumberRow row, string text)
    {
        if (FluidSim == null) return;
        var culture = CultureInfo.CurrentCulture;
        bool stored = row.TryStore(FluidSim, text, culture);
        var field = row.Control(this);
        if (field != null) Mark(field, rejected: !stored);
        if (stored) return;
        // The field keeps what was typed until the next refresh; the simulation keeps its value.
        string where = culture.Name.Length > 0 ? culture.Name : "invariant culture";
        Log.Warning($"debug panel: '{text}' is not {row.Kind} in {where}; {row.Name} stays {row.Show(FluidSim, culture)}");
    }

    void Mark(InputField field, bool rejected)
    {
        if (field.textComponent != null) field.textComponent.color = rejected ? rejectedEntryColor : entryColor;
    }
}

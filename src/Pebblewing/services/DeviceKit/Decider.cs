/*
 * Scores the device against a table of weights and answers yes or no. Decider.TryParse turns each
 * row into a key on the Evaluator of its dimension, making one evaluator per named dimension.
 * Decide then has each evaluator measure its dimension through HardwareDimensions, which reads
 * NativeDevice and DeviceSpy, and turn the measurement into a weight by curve or by text match.
 * The sum goes into a short history and is compared with Threshold. Ease or smooth the curves only
 * after the last row is in, because adding a curve point recomputes the slopes of its whole curve.
 */
using Pebblewing.Framework;
using Pebblewing.Platform;

namespace Pebblewing.Services;

/// <summary>A measurable side of the device. Dimensions with the sign bit set are measured as numbers.</summary>
public enum HardwareDimension
{
    None = 0,
    /// <summary>
    /// Adding a small number to int.MinValue keeps the sign bit, so these values are negative
    /// (TotalRAM is -2147483646) and IsContinuous needs only a sign test. A new numeric dimension
    /// must be built the same way.
    /// </summary>
    Continuous = int.MinValue,
    OSVersion = int.MinValue + 1,
    TotalRAM = int.MinValue + 2,
    AvailRAM = int.MinValue + 4,
    TotalDisk = int.MinValue + 8,
    AvailDisk = int.MinValue + 16,
    PixelDensity = int.MinValue + 32,
    ProcessorNum = int.MinValue + 64,
    ProcessorFreq = int.MinValue + 128,
    Timezone = int.MinValue + 256,
    Processor = 512,
    Is64Bit = 1024,
    DeviceBrand = 2048,
    DeviceModel = 4096,
    IsTablet = 8192,
    IsT1Graphics = 16384,
    GPUVendor = 32768,
    GPUModel = 65536,
    ReportedGeo = 131072,
}

/// <summary>The processor's instruction set family.</summary>
public enum ABIArch
{
    ARM = 0,
    ARM64 = 1,
    x86 = 2,
    x86_64 = 3,
}

/// <summary>Device facts of the capability kit, each measured on first use and kept for the life of the host.</summary>
public static class DeviceSpy
{
    /// <summary>
    /// Looked up on each read rather than held in a static field, so the facts come from the
    /// service GameServices returns at that moment.
    /// </summary>
    private static DeviceSpyService Service => GameServices.Service<DeviceSpyService>();

    public static VersionID OSVersion => Service.OSVersion;

    public static string Brand => Service.Brand;

    public static string Model => Service.Model;

    public static string TimezoneUTCString => Service.TimezoneUTCString;

    public static float TimezoneOffset => Service.TimezoneOffset;

    public static float DiagonalInches => Service.DiagonalInches;

    public static float AspectRatio => Service.AspectRatio;

    public static bool IsTablet => Service.IsTablet;

    public static bool IsBlueStacks => Service.IsBlueStacks;

    public static ABIArch ABI => Service.ABI;

    public static bool Is64Bit => Service.Is64Bit;
}

/// <summary>Whatever turns a device into a weight.</summary>
public interface IEvaluator
{
    float Evaluate();
}

/// <summary>Measuring the hardware dimensions and turning rows of one dimension into one weight.</summary>
public static class HardwareDimensions
{
    /// <summary>Memory the system itself is taken to use, in MB.</summary>
    public const int APPROX_RAM_USED = 400;

    /// <summary>The dimension's measurement: a float for the numeric ones, a text or truth value for the others.</summary>
    public static object? QueryValue(HardwareDimension dimension)
    {
        var facts = NativeDevice.Facts;
        // Whole numbers are cast to float because a boxed int would fail the float test in
        // TryQueryValue and miss the curve. AvailRAM is an estimate: 3000 MB in total reads as
        // 2600. The two disk dimensions return the dimension itself, which TryQueryValue takes as
        // "not measured". An undefined number ends as null.
        return dimension switch
        {
            HardwareDimension.OSVersion => (float)DeviceSpy.OSVersion.Major,
            HardwareDimension.TotalRAM => (float)facts.MemoryOrMachine,
            HardwareDimension.AvailRAM => (float)(facts.MemoryOrMachine - APPROX_RAM_USED),
            HardwareDimension.TotalDisk or HardwareDimension.AvailDisk => dimension,
            HardwareDimension.PixelDensity => facts.Dpi,
            HardwareDimension.ProcessorNum => (float)facts.CoresOrMachine,
            HardwareDimension.ProcessorFreq => (float)facts.FrequencyOrMachine,
            HardwareDimension.Timezone => DeviceSpy.TimezoneOffset,
            HardwareDimension.Processor => NativeDeviceFacts.ProcessorType,
            HardwareDimension.Is64Bit => DeviceSpy.Is64Bit,
            HardwareDimension.DeviceBrand => DeviceSpy.Brand,
            HardwareDimension.DeviceModel => DeviceSpy.Model,
            HardwareDimension.IsTablet => DeviceSpy.IsTablet,
            HardwareDimension.IsT1Graphics => facts.IsLowestGraphicsTier,
            HardwareDimension.GPUVendor => facts.GraphicsVendor,
            HardwareDimension.GPUModel => facts.GraphicsModel,
            HardwareDimension.ReportedGeo => SystemInfoUtility.Region,
            _ => null,
        };
    }

    /// <summary>The measurement as a <typeparamref name="T"/>; <paramref name="text"/> is its text form either way.</summary>
    public static bool TryQueryValue<T>(HardwareDimension dimension, out T value, out string text)
    {
        var measured = QueryValue(dimension);
        // The text is made before the type test, since Evaluate needs it exactly when that test
        // fails. Numbers are written in the invariant culture, so the device's language cannot
        // change them.
        text = measured switch
        {
            null => string.Empty,
            bool b => b ? "True" : "False",
            float f => f.ToString(CultureInfo.InvariantCulture),
            _ => measured.ToString() ?? string.Empty,
        };
        // The type must match exactly, with no conversion. The second test keeps out the disk
        // dimensions even when T is object, which would otherwise accept them.
        if (measured is T typed && measured is not HardwareDimension)
        {
            value = typed;
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>The dimension of a name (letter case ignored) or of a decimal number.</summary>
    public static bool TryParse(string? text, out HardwareDimension dimension)
    {
        dimension = HardwareDimension.None;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }
        // Numbers are tried before names, and any integer passes, defined or not: "512" gives
        // Processor, while "7" gives a value that QueryValue measures as null. A caller that needs
        // a known dimension must check for it.
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
        {
            dimension = (HardwareDimension)number;
            return true;
        }
        foreach (var name in Enum.GetNames<HardwareDimension>())
        {
            if (string.Equals(name, text, StringComparison.OrdinalIgnoreCase))
            {
                dimension = Enum.Parse<HardwareDimension>(name);
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Tests the sign bit only, so an undefined negative number counts as numeric too.
    /// </summary>
    public static bool IsContinuous(HardwareDimension dimension) => (int)dimension < 0;

    public static bool IsValid(Evaluator? evaluator) => evaluator != null && evaluator.Dimension != HardwareDimension.None;

    /// <summary>A weight with the curve's slopes on either side of its point.</summary>
    public struct CurvePoint
    {
        /// <summary>
        /// InSlope shapes the stretch that ends at this point and OutSlope the one that starts
        /// here, both in weight per unit of Key.
        /// </summary>
        public float Key;
        public float Weight;
        public float InSlope;
        public float OutSlope;
    }

    /// <summary>A text key's weight.</summary>
    public readonly record struct DiscreteKey(string Key, float Weight);

    /// <summary>The rows of one dimension: numeric keys make a curve over the measurement, text keys match it.</summary>
    public sealed class Evaluator(HardwareDimension dimension) : IEvaluator
    {
        /// <summary>
        /// Kept in ascending order of Key, which CurveAt relies on to find its segment; add points
        /// only through Key(float, float).
        /// </summary>
        private readonly List<CurvePoint> _Curve = [];
        /// <summary>
        /// Kept in the order the rows came, which decides between duplicate keys.
        /// </summary>
        private readonly List<DiscreteKey> _Discrete = [];

        public HardwareDimension Dimension => dimension;

        public bool IsContinuous => _Curve.Count > 0;

        public bool IsDiscrete => _Discrete.Count > 0;

        public int Count => _Curve.Count + _Discrete.Count;

        public IReadOnlyList<DiscreteKey> DiscreteKeys => _Discrete;

        public IReadOnlyList<CurvePoint> ContinuousKeys => _Curve;

        /// <summary>Adds a row given as text: a time-zone text or a number on a numeric dimension is a curve point.</summary>
        public Evaluator Key(string? key, float weight)
        {
            key ??= string.Empty;
            // On the time-zone dimension the offset reading comes first and a plain number is the
            // fallback. Whatever neither reading accepts is stored as a text key, so one evaluator
            // can hold both kinds.
            if (dimension == HardwareDimension.Timezone && Strings.TryParseTimezoneOffset(key, out float hours))
            {
                return Key(hours, weight);
            }
            if (HardwareDimensions.IsContinuous(dimension) && Floats.TryParse(key, out var number))
            {
                return Key(number, weight);
            }
            _Discrete.Add(new DiscreteKey(key, weight));
            return this;
        }

        /// <summary>Adds a curve point; its slopes follow its neighbours until the curve is eased.</summary>
        public Evaluator Key(float key, float weight)
        {
            var at = 0;
            // Stops at the first key that is not smaller, so a point with an equal key goes in
            // front of the older one.
            while (at < _Curve.Count && _Curve[at].Key < key)
            {
                at++;
            }
            _Curve.Insert(at, new CurvePoint { Key = key, Weight = weight });
            // A new point changes its neighbours' chords, so all slopes are computed again; this
            // undoes any earlier EaseCurve or SmoothCurve.
            SmoothCurve(0f);
            return this;
        }

        public float Evaluate()
        {
            // A float measurement goes to the curve and ignores the text keys, so with no curve
            // points it weighs 0. Only other measurements are matched as text.
            if (HardwareDimensions.TryQueryValue<float>(dimension, out var measured, out var text))
            {
                return CurveAt(measured);
            }
            return FindDiscrete(text);
        }

        /// <summary>The weight of the first text key matching <paramref name="text"/> (letter case ignored); 0 when none.</summary>
        public float FindDiscrete(string? text)
        {
            text ??= string.Empty;
            // The first match wins, so a later row with the same key has no effect; weights of
            // duplicates are not added.
            foreach (var key in _Discrete)
            {
                if (string.Equals(key.Key, text, StringComparison.OrdinalIgnoreCase))
                {
                    return key.Weight;
                }
            }
            return 0f;
        }

        /// <summary>Flat slopes at every point: the curve eases in and out of each weight.</summary>
        public void EaseCurve()
        {
            for (var i = 0; i < _Curve.Count; i++)
            {
                var p = _Curve[i];
                p.InSlope = 0f;
                p.OutSlope = 0f;
                // CurvePoint is a struct and p is a copy, so the changed point must be written
                // back.
                _Curve[i] = p;
            }
        }

        /// <summary>Slopes from the neighbours (the chord through them), flattened by <paramref name="weight"/> (0..1).</summary>
        public void SmoothCurve(float weight)
        {
            for (var i = 0; i < _Curve.Count; i++)
            {
                var p = _Curve[i];
                var slope = 0f;
                // The first and last points have a neighbour on one side only and stay flat, so a
                // curve of two points looks the same smoothed or eased.
                if (i > 0 && i < _Curve.Count - 1)
                {
                    var a = _Curve[i - 1];
                    var b = _Curve[i + 1];
                    // For points (1, 0), (2, 1) and (4, 3) the middle slope is (3 - 0) / (4 - 1) =
                    // 1. Equal outer keys, possible with duplicates, would divide by zero and get
                    // 0 instead.
                    slope = b.Key == a.Key ? 0f : (b.Weight - a.Weight) / (b.Key - a.Key);
                }
                // At weight 0 the full chord stays, at 0.25 a slope of 1 becomes 0.75, and at 1
                // the result equals EaseCurve. Slopes are taken from keys and weights, not from
                // old slopes, so repeated calls do not add up.
                slope *= 1f - Floats.Clamp01(weight);
                p.InSlope = slope;
                p.OutSlope = slope;
                _Curve[i] = p;
            }
        }

        public float CurveAt(float x)
        {
            var n = _Curve.Count;
            if (n == 0)
            {
                return 0f;
            }
            // Outside its keys the curve holds the weight of the nearest end, and a single point
            // gives the same weight everywhere.
            if (n == 1 || x <= _Curve[0].Key)
            {
                return _Curve[0].Weight;
            }
            if (x >= _Curve[n - 1].Key)
            {
                return _Curve[n - 1].Weight;
            }
            // The checks above leave x strictly between the first and last key, so the search ends
            // inside the list with p0.Key < x <= p1.Key. The span is therefore above zero even
            // when the curve holds duplicate keys.
            var i = 1;
            while (_Curve[i].Key < x)
            {
                i++;
            }
            var p0 = _Curve[i - 1];
            var p1 = _Curve[i];
            var span = p1.Key - p0.Key;
            var s = (x - p0.Key) / span;
            var s2 = s * s;
            var s3 = s2 * s;
            // Cubic Hermite interpolation: it meets both weights and both slopes. The slopes are
            // multiplied by span because s runs from 0 to 1 while they are per unit of Key. With
            // flat points (1000, 0) and (2000, 1), x = 1250 gives s = 0.25 and a weight of
            // 0.15625, and x = 1500 gives 0.5.
            return (2 * s3 - 3 * s2 + 1) * p0.Weight + (s3 - 2 * s2 + s) * span * p0.OutSlope
                + (-2 * s3 + 3 * s2) * p1.Weight + (s3 - s2) * span * p1.InSlope;
        }

        public override string ToString()
        {
            if (dimension == HardwareDimension.None)
            {
                return "\"None\"";
            }
            // Only the text is wanted, and it is set whether or not the call succeeds. This
            // measures the dimension again, so the log shows the present value.
            TryQueryValue<object>(dimension, out _, out var text);
            return "\"" + dimension + "\" (" + text + ")";
        }
    }
}

/// <summary>
/// Turns a table of (dimension, key, weight) rows into one yes-or-no answer for this device: the weights of the
/// dimensions' evaluators are summed and compared with a threshold.
/// </summary>
public sealed class Decider
{
    public const float DEFAULT_THRESHOLD = 1f;
    /// <summary>
    /// The two extreme thresholds double as switches: they fix the answer and stop evaluation, see
    /// Disable.
    /// </summary>
    public const float ALWAYS_DECIDE_TRUE = float.MinValue;
    public const float ALWAYS_DECIDE_FALSE = float.MaxValue;
    public const int HISTORY_LEN = 4;

    private readonly List<HardwareDimensions.Evaluator> _Factors = [];
    /// <summary>
    /// Newest sum first; slots not yet filled read 0.
    /// </summary>
    private readonly float[] _History = new float[HISTORY_LEN];
    private bool _Verbose;

    public float Threshold { get; set; } = DEFAULT_THRESHOLD;

    public IReadOnlyList<HardwareDimensions.Evaluator> Factors => _Factors;

    /// <summary>The newest sum.</summary>
    public float LastDecision => _History[0];

    /// <summary>Reads every row; false (nothing changed) for no table, else whether a factor came of it.</summary>
    public bool TryParse(IEnumerable<(string? Dimension, string? Key, string? Weight)>? rows)
    {
        if (rows == null)
        {
            return false;
        }
        // From here on the old table is gone: an empty list of rows, or one where no row can be
        // read, leaves no factors.
        ClearFactors();
        ClearHistory();
        foreach (var (dimension, key, weight) in rows)
        {
            // A bad row is skipped and the rest are still read; it is reported only in verbose
            // mode.
            if (!TryParseRow(dimension, key, weight) && _Verbose)
            {
                Log.Error("Decider", "<Decider>  Failed to parse row: (\"" + dimension + "\",\"" + key + "\",\"" + weight + "\")");
            }
        }
        return _Factors.Count > 0;
    }

    public bool TryParseRow(string? dimension, string? key, string? weight)
    {
        // The weight is read before the factor is looked up, so a row with a bad weight does not
        // leave an empty factor behind.
        if (!Floats.TryParse(weight, out var w))
        {
            return false;
        }
        var factor = TryParseFactor(dimension);
        if (factor == null)
        {
            return false;
        }
        factor.Key(key, w);
        return true;
    }

    /// <summary>
    /// Null when the name cannot be read; otherwise the factor is created if needed, so this call
    /// can change the list.
    /// </summary>
    public HardwareDimensions.Evaluator? TryParseFactor(string? dimension) =>
        HardwareDimensions.TryParse(dimension, out var d) ? Factor(d) : null;

    /// <summary>The evaluator of a dimension, appended the first time it is named (a new one for every None).</summary>
    public HardwareDimensions.Evaluator Factor(HardwareDimension dimension)
    {
        if (dimension != HardwareDimension.None && FindFactor(dimension) is { } found)
        {
            return found;
        }
        var made = new HardwareDimensions.Evaluator(dimension);
        _Factors.Add(made);
        return made;
    }

    public HardwareDimensions.Evaluator? FindFactor(HardwareDimension dimension)
    {
        if (dimension == HardwareDimension.None)
        {
            return null;
        }
        foreach (var factor in _Factors)
        {
            if (factor.Dimension == dimension)
            {
                return factor;
            }
        }
        return null;
    }

    public bool Decide() => Decide(out _);

    public bool Decide(out float sum)
    {
        sum = 0f;
        // A disabled decider measures nothing, reports a sum of 0 and leaves the history as it
        // was.
        if (IsDisabled(out var fixedAnswer))
        {
            if (_Verbose)
            {
                Log.Verbose("Decider", string.Format(CultureInfo.InvariantCulture, "<{0}>  is disabled. Default decision: {1}", "Decider", fixedAnswer));
            }
            return fixedAnswer;
        }
        foreach (var factor in _Factors)
        {
            var weight = factor.Evaluate();
            if (_Verbose)
            {
                Log.Verbose("Decider", string.Format(CultureInfo.InvariantCulture, "<{0}>  {1} evaluated to weight {2}", "Decider", factor, weight));
            }
            sum += weight;
        }
        // Reaching the threshold is enough: weights 0.6 and 0.4 against a threshold of 0.9 decide
        // yes, as would a sum of exactly 0.9. A sum that is not a number decides no.
        var decision = !float.IsNaN(sum) && sum >= Threshold;
        if (_Verbose)
        {
            Log.Verbose("Decider", string.Format(CultureInfo.InvariantCulture, "<{0}>  FINAL SUM = {1}; (decision = {2})", "Decider", sum, decision));
        }
        // Moves the sums one slot back and drops the oldest. Array.Copy handles the overlap, and
        // the shift must come before slot 0 is overwritten.
        Array.Copy(_History, 0, _History, 1, HISTORY_LEN - 1);
        _History[0] = sum;
        return decision;
    }

    /// <summary>
    /// Compares the stored sum with the present Threshold without measuring, so changing Threshold
    /// after Decide can change this answer. Before the first decision the stored sum is 0, which is
    /// a no at the default threshold.
    /// </summary>
    public bool DidDecide() => IsDisabled(out var fixedAnswer) ? fixedAnswer : _History[0] >= Threshold;

    /// <summary>
    /// Call after the last row, as a point added later brings the chord slopes back.
    /// </summary>
    public void EaseCurves()
    {
        foreach (var factor in _Factors)
        {
            if (factor.IsContinuous)
            {
                factor.EaseCurve();
            }
        }
    }

    public void SmoothCurves(float weight)
    {
        foreach (var factor in _Factors)
        {
            if (factor.IsContinuous)
            {
                factor.SmoothCurve(weight);
            }
        }
    }

    /// <summary>
    /// Overwrites Threshold without keeping the old value; to evaluate again, the caller must set a
    /// threshold itself.
    /// </summary>
    public void Disable(bool decision) => Threshold = decision ? ALWAYS_DECIDE_TRUE : ALWAYS_DECIDE_FALSE;

    public bool IsDisabled() => Floats.IsExtreme(Threshold);

    public bool IsDisabled(out bool decision)
    {
        // Meaningful only when the method returns true; with an ordinary threshold it is just
        // false.
        decision = Threshold == ALWAYS_DECIDE_TRUE;
        return IsDisabled();
    }

    /// <summary>
    /// Leaves the history alone, so LastDecision and DidDecide still speak of the factors that were
    /// removed.
    /// </summary>
    public void ClearFactors() => _Factors.Clear();

    public void ClearHistory() => Array.Clear(_History);

    /// <summary>
    /// Returns the former setting so that a caller can switch logging on for a while and then pass
    /// that value back.
    /// </summary>
    public bool PushVerbose(bool verbose)
    {
        var previous = _Verbose;
        _Verbose = verbose;
        if (verbose && !previous)
        {
            Log.Verbose("Decider", "<Decider>  ~ Verbose logging enabled ~");
        }
        return previous;
    }

    /// <summary>
    /// Runs lazily over the live list: adding or clearing factors during the loop makes the
    /// enumeration throw.
    /// </summary>
    public IEnumerable<HardwareDimensions.Evaluator> GetContinuousFactors()
    {
        foreach (var factor in _Factors)
        {
            if (factor.IsContinuous)
            {
                yield return factor;
            }
        }
    }

    /// <summary>
    /// A factor that holds both curve points and text keys appears here and in
    /// GetContinuousFactors.
    /// </summary>
    public IEnumerable<HardwareDimensions.Evaluator> GetDiscreteFactors()
    {
        foreach (var factor in _Factors)
        {
            if (factor.IsDiscrete)
            {
                yield return factor;
            }
        }
    }
}

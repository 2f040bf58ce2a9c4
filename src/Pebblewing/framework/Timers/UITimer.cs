namespace Pebblewing.Framework;

/// <summary>
/// An on-screen countdown: whole seconds counted down in real time (it keeps going while the game is paused or
/// slowed), shown through a localisation term as hours, minutes and seconds, or days, hours, minutes and seconds.
/// </summary>
public sealed class UITimer : Behaviour
{
    /// <summary>Seconds left.</summary>
    public long TimeRemaining = 3600;

    /// <summary>Where the countdown is shown.</summary>
    public BaseTextComponent? TimerText;

    /// <summary>The term of the countdown text; its text chooses the layout (for example two-digit fields).</summary>
    public string TextLocalizationKey = "";

    /// <summary>Show whole days as a parameter of their own (else hours run past 24).</summary>
    public bool DaySupport;

    /// <summary>Called once when the countdown reaches zero.</summary>
    public Action TimerReachedZeroHandler = static () => { };

    /// <summary>
    /// Turns the term and its parameters into the shown text: the game's table text of a known term; any other
    /// term is taken as its own text (a composite format such as "{0:00}:{1:00}:{2:00}"), formatted safely.
    /// </summary>
    public Func<string, object[], string> TextLocaliser = LocaliseOrFormat;

    /// <summary>The running countdown, present while it counts; it lets go of it once it reaches zero.</summary>
    public RoutineHandle? CountdownSequence { get; private set; }

    /// <summary>The one-second real-time wait every step reuses.</summary>
    public WaitForSecondsRealtime OneSecTimerWait { get; } = new(1f);

    /// <summary>Sets the seconds left and refreshes the text at once.</summary>
    public void SetTimeRemaining(long seconds)
    {
        TimeRemaining = seconds;
        UpdateTimerText();
    }

    /// <summary>Starts counting when no countdown is running and there is time left; otherwise nothing.</summary>
    public void StartCountdown()
    {
        if (CountdownSequence is { IsRunning: true } || TimeRemaining <= 0 || !IsActiveAndEnabled)
        {
            return;
        }
        var handle = StartRoutine(Countdown());
        // The first step ran already; keep the handle only while it still counts.
        CountdownSequence = handle.IsRunning ? handle : null;
    }

    /// <summary>Stops the countdown when one is running and forgets it.</summary>
    public void StopCountdown()
    {
        if (CountdownSequence != null)
        {
            StopRoutine(CountdownSequence);
            CountdownSequence = null;
        }
    }

    /// <summary>Writes the countdown text from <see cref="TimeRemaining"/>.</summary>
    public void UpdateTimerText()
    {
        if (TimerText == null)
        {
            return;
        }
        TimerText.Text = TextLocaliser(TextLocalizationKey ?? "", Fields(TimeRemaining, DaySupport));
    }

    /// <summary>
    /// The text's parameters: days, hours of the day, minutes, seconds with day support; whole hours (past 24 when
    /// need be), minutes, seconds without. A negative time shows as zero.
    /// </summary>
    public static object[] Fields(long seconds, bool daySupport)
    {
        var s = Math.Max(0L, seconds);
        var minutes = s / 60 % 60;
        var secs = s % 60;
        var hours = s / 3600;
        return daySupport ? [hours / 24, hours % 24, minutes, secs] : [hours, minutes, secs];
    }

    protected override void OnDisable() => StopCountdown();

    private IEnumerator Countdown()
    {
        while (true)
        {
            if (TimeRemaining <= 0)
            {
                // A finished countdown lets go of its handle before calling back, so it can be started again at
                // once (the handler itself may do so).
                CountdownSequence = null;
                TimerReachedZeroHandler?.Invoke();
                yield break;
            }
            TimeRemaining--;
            UpdateTimerText();
            yield return OneSecTimerWait;
        }
    }

    private static string LocaliseOrFormat(string term, object[] parameters) =>
        LocalisationManager.Store.HasTerm(term) ? LocalisationManager.Localise(term, parameters) : FormatTermAsText(term, parameters);

    private static string FormatTermAsText(string term, object[] parameters)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, term, parameters);
        }
        catch (FormatException)
        {
            return term;
        }
    }
}

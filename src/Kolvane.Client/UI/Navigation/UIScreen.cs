using Kolvane.Engine;

namespace Ostrand.UI;

/// <summary>
/// Base of every screen opened with an intent. The navigator hands the intent over through <see cref="SetIntent"/>
/// right after the push; the screen reads it and fills its views in <see cref="OnScreenLoading"/> (after calling the
/// base), where <see cref="Intent"/> is already set.
/// </summary>
public abstract class UIScreen<TIntent> : UIScreenWithoutIntent where TIntent : class
{
    /// <summary>The intent the screen was opened with (null for screens opened without one).</summary>
    public TIntent? Intent { get; private set; }

    /// <summary>
    /// Stores the intent and runs the loading sequence: <see cref="OnScreenLoading"/>, then the wait for
    /// <see cref="LoadScreenAsync"/>, then <see cref="OnScreenLoaded"/> (ran to completion) or
    /// <see cref="OnScreenLoadFailed"/> (faulted); a cancelled load calls neither. With the default loader every step
    /// runs before this returns.
    /// </summary>
    public void SetIntent(TIntent? intent)
    {
        Intent = intent;
        _ = RunGuarded();
    }

    private async Task RunGuarded()
    {
        try
        {
            await RunLoading();
        }
        catch (Exception e)
        {
            // A screen's own loading handlers failed: report it like any other faulty callback.
            Scene.ReportException(e, "loading of " + GetType().Name);
        }
    }

    private async Task RunLoading()
    {
        OnScreenLoading();
        Task<bool> load;
        try
        {
            load = LoadScreenAsync();
        }
        catch (Exception e)
        {
            load = Task.FromException<bool>(e);
        }

        try
        {
            await load;
        }
        catch (OperationCanceledException) when (load.IsCanceled)
        {
            return;
        }
        catch (Exception e)
        {
            Logger.LogError(GetType().Name + " failed to load: " + e.Message, LogGroups.UI);
            OnScreenLoadFailed();
            return;
        }

        OnScreenLoaded();
    }

    /// <summary>Loads what the screen needs; the default is already complete with true.</summary>
    public virtual Task<bool> LoadScreenAsync() => Task.FromResult(true);

    /// <summary>The intent is set; read it and fill the views here.</summary>
    public virtual void OnScreenLoading()
    {
    }

    /// <summary>The loader failed.</summary>
    public virtual void OnScreenLoadFailed()
    {
    }

    /// <summary>The loader finished.</summary>
    public virtual void OnScreenLoaded()
    {
    }

    /// <summary>
    /// A template to use instead of the registered one for this intent, or null (the default). The navigator asks
    /// a fresh, unattached instance of the screen type before it creates anything, so an override must not touch
    /// the scene.
    /// </summary>
    public virtual ITemplate? ScreenTemplateOverride(TIntent? intent) => null;
}

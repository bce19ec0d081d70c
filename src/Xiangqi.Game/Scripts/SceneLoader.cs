using Xiangqi.Engine;
using Xiangqi.Engine.UI;

namespace Xiangqi.Game.Scripts;

/// <summary>
/// The loading scene's bar: it fills with the time spent here, full after one second whatever the
/// size of the next scene, which is then loaded in the background and replaces this one when ready.
/// </summary>
public sealed class SceneLoader : Component
{
    /// <summary>The scene to load (scene data).</summary>
    public string sceneName = "";

    public UISlider? progressSlider;

    private SceneLoadOperation? asyncOperation;

    /// <summary>The background load, once it has begun.</summary>
    internal SceneLoadOperation? LoadOperation => asyncOperation;

    protected override void Start()
    {
        SetProgress(0f);
        StartRoutine(SimulateLoadingAndLoadScene(sceneName));
    }

    private IEnumerator<Wait?> SimulateLoadingAndLoadScene(string sceneNameToLoad)
    {
        var elapsed = 0f;
        do
        {
            elapsed += Time.DeltaTime;
            SetProgress(Math.Clamp(elapsed, 0f, 1f));
            yield return Wait.NextFrame;
        }
        while (elapsed < 1.0f);

        SetProgress(1f);
        asyncOperation = Host.LoadSceneAsync(sceneNameToLoad);
        while (!asyncOperation.IsDone)
        {
            yield return Wait.NextFrame;
        }
    }

    private void SetProgress(float value)
    {
        if (progressSlider is not null)
        {
            progressSlider.Value = value;
        }
    }
}

using System.Collections;
using Engine;
using Qx.SDK;

namespace Qx.Updated;

/// <summary>
/// The base of every start-up task: a component whose routine (<see cref="Coroutines"/>) runs across frames until
/// the task finishes it, or fails it with the message box whose button retries the task or ends the game.
/// </summary>
public abstract class IGameInitialize : GameBehaviour
{
    public bool isFinish;
    private Coroutine? _routine;

    /// <summary>Starts the task's routine (again from its beginning after a retried failure).</summary>
    public virtual void StartTask() => _routine = StartCoroutine(Coroutines());

    /// <summary>Stops the task's routine.</summary>
    public virtual void StopTask()
    {
        if (_routine != null) StopCoroutine(_routine);
        _routine = null;
    }

    /// <summary>The task's routine.</summary>
    public abstract IEnumerator Coroutines();

    public virtual void FinishTask()
    {
        StopTask();
        isFinish = true;
    }

    /// <summary>
    /// Logs the failure, stops the task and shows the box of its kind: a network failure's button starts the task
    /// again; a package failure's ends the game; a cache failure goes through the major-failure path, whose button
    /// ends the game and whose mark makes the next start clear the caches.
    /// </summary>
    public virtual void FailureTask(EFailureTask type, string title, string error, string args)
    {
        Logger.LogReleaseFormat("任务失败:{0}, 参数:{1}, 错误消息:{2}", title, args, error);
        StopTask();
        switch (type)
        {
            case EFailureTask.Network:
                MsgBoxLogic.ShowPanel("ui_tip", "network_connect_error", "ui_confirm", StartTask);
                break;
            case EFailureTask.Packet:
                MsgBoxLogic.ShowPanel("major_exception_title", "game_packet_error", "ui_confirm", SDKChannel.ExitGame);
                break;
            default:
                CS.LuaUtil.MajorException(title);
                break;
        }
    }

    public virtual bool IsFinish() => isFinish;

    /// <summary>Shows a step's progress (0 to 1) on the loading panel, if one is shown; <paramref name="tip"/> is a language key.</summary>
    public static void UpdateProgress(float progress, string tip) =>
        LoadingLogic.UpdateProgress(progress, LanguageCfgHelper.Instance.GetText(tip), "");
}

using Engine.Objects;
using Engine.SceneManagement;
using Engine.Tweening;
using Game.Core;

namespace Game.Boot;

/// <summary>Plays the in and out overlays between scenes and takes the player back to the main menu.</summary>
public sealed class TransitionManager : ManualSingletonMono<TransitionManager>
{
    public TransitionType transitionType;

    /// <summary>The object shown under the out overlay while the next scene loads.</summary>
    public Transform? fromLoad;

    public Transform? inParent;

    public Transform? outParent;

    public GameObject[] inS = System.Array.Empty<GameObject>();

    public GameObject[] outS = System.Array.Empty<GameObject>();

    public int transitionCount;

    protected override void Start()
    {
        inS = ChildrenOf(inParent);
        outS = ChildrenOf(outParent);
        transitionCount = inParent?.ChildCount ?? 0;
    }

    public void TranstionIn() => Transition(TransitionCase.In, transitionType);

    public void TranstionOut()
    {
        fromLoad?.GameObject.SetActive(true);
        Transition(TransitionCase.Out, transitionType);
    }

    /// <summary>Loads the main menu on the tweening library's next step, whatever the time scale.</summary>
    public void LoadAsyncScene()
    {
        Tweens.DelayedCall(0f, LoadMainMenu, realTime: true).Target(this);
    }

    private void Transition(TransitionCase transitionCase, TransitionType type)
    {
        GameObject[] overlays = transitionCase == TransitionCase.Out ? outS : inS;
        int index = (int)type;
        if (index < overlays.Length)
        {
            overlays[index].SetActive(true);
        }
    }

    private static void LoadMainMenu() => SceneManager.LoadScene(Constants.MAINMENU_SCENE_NAME);

    private static GameObject[] ChildrenOf(Transform? parent)
    {
        if (parent is null)
        {
            return System.Array.Empty<GameObject>();
        }

        var children = new GameObject[parent.ChildCount];
        for (int i = 0; i < children.Length; i++)
        {
            children[i] = parent.GetChild(i).GameObject;
        }

        return children;
    }

    protected override void OnDestroy()
    {
        Tweens.KillTarget(this);
        base.OnDestroy();
    }
}

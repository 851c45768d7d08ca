/*
 * Builds a complete tally screen in code and wires it into an ObjectActivator, so tests can choose
 * the number of elements and the delays. Everything hangs under one root object, and the
 * constructor sets the activator's fields before any frame is stepped. It neither creates a scene
 * nor advances time, so a GameRun must already exist and its harness drives the frames.
 */
using SupplyRun.Engine.Audio;
using SupplyRun.Engine.UI;
using SupplyRun.Game.Ads;
using SupplyRun.Game.RoundEnd;

namespace SupplyRun.Game.Tests.RoundEnd;

/// <summary>A small end screen of its own inside the running game scene: N plain elements, the four labels, the video button.</summary>
internal sealed class TallyFixture
{
    /// <summary>
    /// A count could never write this word, so finding it in the total label proves that the label
    /// was not touched.
    /// </summary>
    public const string DesignedTotal = "designed";

    public TallyFixture(int elements, float[] delays, bool leaveElementsActive = false)
    {
        Root = new GameObject("TallyFixture", isUi: true);
        Source = Root.AddComponent<AudioSource>();
        Source.clip = SupplyRun.Game.Sound.SoundLibrary.Counting;
        Source.loop = true;
        Source.playOnAwake = true;
        // Starts disabled, so the source is silent until the count enables it; the loop lets the
        // sound last as long as the count does.
        Source.enabled = false;
        Elements = new GameObject[elements];
        for (var i = 0; i < elements; i++)
        {
            Elements[i] = new GameObject("Element" + i, isUi: true);
            Elements[i].transform.SetParent(Root.transform, false);
            Elements[i].SetActive(leaveElementsActive);
        }
        var adButton = new GameObject("FixtureAdButton", isUi: true);
        adButton.transform.SetParent(Root.transform, false);
        var button = adButton.AddComponent<Button>();
        Rv = adButton.AddComponent<ZebRvButtonBrixel>();
        Activator = Root.AddComponent<ObjectActivator>();
        Activator.objectsToActivate = Elements;
        Activator.delays = delays;
        Activator.endAdButton = button;
        Activator.totalText = Label("Total", DesignedTotal);
        Activator.distanceText = Label("Distance", "");
        Activator.zombieText = Label("Zombies", "");
        Activator.supplyText = Label("Supplies", "");
    }

    public GameObject Root { get; }

    public AudioSource Source { get; }

    public GameObject[] Elements { get; }

    public ZebRvButtonBrixel Rv { get; }

    public ObjectActivator Activator { get; }

    /// <summary>
    /// Looks at the plain elements only; the labels and the video button are not included.
    /// </summary>
    public int ActiveCount => Elements.Count(e => e.activeSelf);

    private Text Label(string name, string text)
    {
        var label = new GameObject(name, isUi: true);
        label.transform.SetParent(Root.transform, false);
        var component = label.AddComponent<Text>();
        component.text = text;
        return component;
    }
}

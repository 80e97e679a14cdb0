using System.Collections;
using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Quaddle.Engine.Rendering;
using Quaddle.Engine.Routines;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;
using Quaddle.Scenes;

namespace Quaddle.Screens;

/// <summary>
/// The level select: numbered buttons fifteen to a page, locked beyond the player's progress (the number small in
/// the corner beside the lock), marked once won and marked "par" where won in par. The arrows turn only to pages
/// that hold levels; a line under the title says which page is in view.
/// </summary>
public sealed class LevelButton : Behaviour
{
    /// <summary>How many levels the select shows: the run's catalog unless a scene or a test says otherwise.</summary>
    public int totalLvls = -1;
    public int totalScreen = 15;
    public GameObject btnObject = null!;
    public Transform RotationRef = null!;
    public Sprite? locked;

    /// <summary>The mark a won level's button carries (its child "done" shows it).</summary>
    public GameObject? doneMark;
    public Transform[] grps = Array.Empty<Transform>();
    public UiButton? left;
    public UiButton? right;

    /// <summary>"Page 1 of 3".</summary>
    public UiText? pageTxt;
    public int shownIndex;
    public float speed = 0.01f;
    public int step = 9;

    private static readonly float[] Columns = { -517, 0, 517 };

    public override void Start()
    {
        World.Orientation = ScreenOrientation.Portrait;
        if (totalLvls < 0)
        {
            totalLvls = World.Run.Levels.Count;
        }

        // stored progress outside 1..totalLvls (an old or edited settings file) still leaves level 1 open
        // the last level won leaves progress one past it
        var progress = Math.Clamp(World.Run.Settings.GetInt(Globals.Keys.achievement, Globals.Absent.achievement), 1, Math.Max(1, totalLvls) + 1);
        var achievement = Math.Min(progress, Math.Max(1, totalLvls));
        for (var i = 0; i < 3; i++)
        {
            World.Run.Log.LogDebug("level page {Page}", i);
            var count = Math.Min(totalLvls - (i * totalScreen), totalScreen);
            if (count < 1 || i >= grps.Length)
            {
                continue;
            }

            for (var j = 1; j <= count; j++)
            {
                var button = World.Clone(btnObject, Vector3.Zero, Quaternion.Identity, grps[i].gameObject);
                button.SetActive(true);
                var t = button.transform;
                t.localPosition = new Vector3(Columns[(j - 1) % 3], 1052 - (526 * ((j - 1) / 3)), 0);
                t.localRotation = Quaternion.Identity;
                t.localScale = Vector3.One;
                var n = (i * totalScreen) + j;
                button.name = "level" + n.ToString(CultureInfo.InvariantCulture);
                var label = button.transform.GetChild(0).gameObject.GetComponent<UiText>();
                var control = button.GetComponent<UiButton>()!;
                if (n > achievement)
                {
                    if (label is not null)
                    {
                        // small in the top corner, clear of the lock in the middle
                        label.text = n.ToString(CultureInfo.InvariantCulture);
                        label.fontSize = 72;
                        label.color = label.color with { a = 0.6f };
                        label.gameObject.GetComponent<RectTransform>()?.Place(new Vector2(0, 1), new Vector2(75, -65), new Vector2(130, 110));
                    }

                    button.GetComponent<UiImage>()!.sprite = locked;
                    control.interactable = false;
                }
                else
                {
                    control.onClick.AddListener(() => open(n));
                    button.FindChild("parMark")?.SetActive(World.Run.Settings.GetInt(Quaddle.Play.Fall.ParWonKey(n)) == 1);
                    if (label is not null)
                    {
                        label.text = n.ToString(CultureInfo.InvariantCulture);
                    }

                    if (n < progress && doneMark is not null)
                    {
                        var mark = World.Clone(doneMark, Vector3.Zero, Quaternion.Identity, button);
                        mark.name = "done";
                        mark.transform.localPosition = Vector3.Zero;
                        mark.transform.localScale = Vector3.One;
                        mark.SetActive(true);
                    }
                }
            }
        }

        SetPaging(true);
    }

    /// <summary>Pages that hold at least one level.</summary>
    public int PageCount => Math.Clamp((totalLvls + totalScreen - 1) / Math.Max(1, totalScreen), 1, Math.Max(1, grps.Length));

    private void open(int n)
    {
        World.Run.Settings.SetInt(Globals.Keys.createMode, 0);
        World.Run.Player.play = PlayContext.BuiltIn(n);
        loadLvl(n);
    }

    private void loadLvl(int lvl)
    {
        World.Run.Settings.SetInt(Globals.Keys.lvlToLoad, lvl);
        World.Run.Settings.SetString(Globals.Keys.jslvl, World.Run.getJsonMap(lvl));
        World.LoadScene(GameScenes.Draft);
    }

    public void btnRight()
    {
        if (shownIndex < PageCount - 1)
        {
            SetPaging(false);
            StartCoroutine(MoveRight());
        }
        else if (right is { interactable: true })
        {
            // no page with levels to the right (the count changed since the arrows were set): the arrow goes off
            SetPaging(true);
        }
    }

    public void btnLeft()
    {
        if (shownIndex > 0)
        {
            SetPaging(false);
            StartCoroutine(MoveLeft());
        }
    }

    private IEnumerator MoveRight() => Turn(shownIndex + 1, Vector3.UnitY, +1);

    private IEnumerator MoveLeft() => Turn(shownIndex - 1, -Vector3.UnitY, -1);

    private IEnumerator Turn(int other, Vector3 axis, int delta)
    {
        var turns = 90 / step;
        for (var i = 0; i < turns; i++)
        {
            grps[shownIndex].RotateAround(RotationRef.position, axis, step);
            grps[other].RotateAround(RotationRef.position, axis, step);
            yield return Wait.Seconds(speed);
        }

        shownIndex += delta;
        SetPaging(true);
    }

    private void SetPaging(bool on)
    {
        if (pageTxt is not null)
        {
            pageTxt.text = string.Format(CultureInfo.InvariantCulture, "Page {0} of {1}", shownIndex + 1, PageCount);
        }

        if (left is not null)
        {
            left.interactable = on && shownIndex > 0;
        }

        if (right is not null)
        {
            right.interactable = on && shownIndex < PageCount - 1;
        }
    }
}

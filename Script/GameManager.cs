/*
 * Runs the game from launch to the result window. Start loads the settings and calls ResetGame,
 * which rebuilds the fruit pool and puts the first fruit at the top. Drop releases it and sets a
 * timer for the next SpawnFruit; touching fruits call MergeFruit, which retires two pool entries
 * and sets up a third, one kind higher. A fruit above the line calls GameOver, which freezes the
 * pool, saves the totals and opens the window by timer. CurrentGameState gates these steps, and
 * FruitData and FruitScore are both indexed by the FruitType value.
 */
using System.Globalization;
using System.Numerics;
using Boonjar.Platform;
using Boonjar.Platform.Services;
using Boonjar.Platform.Storage;
using Boonjar.Platform.Tweening;
using Boonjar.Platform.UI;

namespace Boonjar.Game;

/// <summary>
/// The game controller and the hub every other manager, window and fruit reaches through MyGM.
/// </summary>
public class GameManager : GameBehaviour
{
    public enum GameState
    {
        GameState_Play = 0,
        GameState_GameOver = 1,
    }

    /// <summary>
    /// Upper limit of fruits in the box, the waiting one included; the pool never grows during a
    /// game.
    /// </summary>
    private const int PoolSize = 77;
    private const int SpawnableKinds = 5;
    /// <summary>
    /// Walls stand at x = -3.75 and 3.75, so a fruit of radius 0.5 may have its centre from -3.25
    /// to 3.25.
    /// </summary>
    private const float BoxHalfWidth = 3.75f;
    /// <summary>
    /// Above the order of every fruit in play, which is 30 minus its kind.
    /// </summary>
    private const int WaitingSortingOrder = 40;
    private const int InterstitialDropCount = 21;
    private const int BackToastEntry = 28;
    /// <summary>The camera size from which a screen is tall; below it the layout is the wide one.</summary>
    public const float TallScreenSize = 7.9f;
    private const float SmallestCamSize = 6.2f;
    private const float WarningZoneBelowDeadLine = 1.6f;

    // One float step below 0.583, so the line sits just under the box's rim.
    private static readonly float AimLineY = BitConverter.Int32BitsToSingle(0x3F153F7C);
    /// <summary>
    /// Far outside the box, whose walls are at 3.75.
    /// </summary>
    private static readonly Vector3 ParkingPosition = new(30f, 0f, 0f);

    // Devices that stutter at 60 fps keep the host's own rate.
    private static readonly string[] KeepDefaultRateModels =
    {
        "SM-S916", "SM-N98", "SM-N97", "SM-E02", "SM-G98",
        "SM-G78", "SM-G97", "SM-G77", "SM-A12", "SM-A14",
        "SM-A53", "SM-A21", "CPH21", "CPH24", "CPH20",
    };

    /// <summary>
    /// One template per kind, at the index of its FruitType value. Spawning and merging copy
    /// radius, sprites, colour and picture placement from here.
    /// </summary>
    public List<Fruit> FruitData;
    public List<Fruit> FruitPool;
    /// <summary>
    /// Points for merging two fruits of the kind at that index, so it needs an entry for each kind,
    /// WaterMelon included.
    /// </summary>
    public List<int> FruitScore;
    public GameObject MyCam;
    public Camera CachedCamera;
    public float SpawnY;
    public float DeadY;
    public float MergeDelayTime;
    /// <summary>
    /// Used twice: as the pause between a drop and the next fruit, and as the age a fruit must pass
    /// before it can trigger the warning or end the game.
    /// </summary>
    public float SpawnDelayTime;
    public GameState CurrentGameState;
    public Fruit.FruitType NextFruitType;
    public int CurrentScore;
    /// <summary>
    /// Drops since the last interstitial. It carries over from game to game and goes back to 0 only
    /// when an ad is requested.
    /// </summary>
    public int CurrentDropCount;
    public int CurrentMelonCount;
    public int CurrentPineappleCount;
    public int CurrentWatermelonCount;
    /// <summary>
    /// The fruit waiting at the top. It is null between a drop and the next spawn, and SpawnFruit
    /// does nothing while it is set.
    /// </summary>
    public Fruit CurrentFruit;
    /// <summary>
    /// Place of the last drop, where the next fruit appears; ResetGame puts it back in the middle.
    /// </summary>
    private Vector3 LastSpawnLoc;
    public float CamSize;
    public float DropSpeed;
    public AudioSource BGM;
    public AudioSource SFX_BigMerge;
    public AudioSource SFX_SmallMerge;
    public AudioSource SFX_Drop;
    public AudioSource SFX_Firework;
    public Text UIText_Score;
    public GameObject UIImg_Score;
    public Image UIImage_NextFruit;
    public Image UIImage_NextFruitPanel;
    public SpriteRenderer DeadLine;
    public SpriteRenderer AimLine;
    public bool bDeadLineActive;
    public PhysicsManager MyPM;
    public RankingManager MyRM;
    public SettingWindow MySM;
    public GameOverManager MyGameOverManager;
    public SaveSettings settings;
    public GameObject MyFruitPrefab;
    public GameData MyGameData;
    public int LangCode;
    public FontAsset NormalFont;
    public FontAsset JPFont;
    public FontAsset ZHFont;
    public GameObject MainUI_ButtonSetting;
    public GameObject MainUI_ButtonRanking;
    public bool isBGMOn;
    public bool isSFXOn;
    public ADManager MyADManager;
    public GPManager MyGPManager;
    public EffectManager MyEffectManager;
    public ToastWindow MyToastWindow;
    /// <summary>
    /// Despite the names, these three are running sums over all games, not records: GameOver adds
    /// the counts of the finished game.
    /// </summary>
    public int CachedBestMelon;
    public int CachedBestPineapple;
    public int CachedBestWatermelon;
    public GameObject Chart_0;
    public GameObject Chart_1;
    /// <summary>
    /// The size last computed from the screen shape, kept to notice a change. It starts at 0, so
    /// the first Update fits the camera.
    /// </summary>
    private float CachedOrthSize;
    /// <summary>
    /// Is 1 while a first press of the back key waits for its second, otherwise 0.
    /// </summary>
    private int ClickCount;
    /// <summary>
    /// Scratch lists for PushNeighbours, kept as fields so that a merge allocates no new ones.
    /// </summary>
    private List<GameObject> ExplodeList;
    private List<ContactPoint2D> contacts;
    public bool bDistanceMergeMode;

    // ---------------------------------------------------------------- start-up

    protected override void Start()
    {
        var save = engine.Save;
        save.Cache("SaveFile");
        // Has to exist before the reads below, which all take it as their source.
        if (settings == null) settings = new SaveSettings("SaveFile");

        // A save without these keys means sound on; a stored value other than 1 means off.
        isBGMOn = save.Read("KAVO_BGM", 1, settings) == 1;
        isSFXOn = save.Read("KAVO_SFX", 1, settings) == 1;
        if (!isBGMOn) BGM.Pause();

        // Must come before UpdateLocaleText, since both the texts and the font are chosen by
        // LangCode.
        LangCode = SetDefaultLang();
        MyADManager.Setup();

        CachedBestWatermelon = save.Read("KAVO_Best_Cnt_Watermelon", 0, settings);
        CachedBestPineapple = save.Read("KAVO_Best_Cnt_Pineapple", 0, settings);
        CachedBestMelon = save.Read("KAVO_Best_Cnt_Melon", 0, settings);

        MyGPManager.Login();

        // Made before ResetGame starts play, because the first merge already uses them.
        ExplodeList = new List<GameObject>();
        contacts = new List<ContactPoint2D>();

        UpdateLocaleText();
        ResetGame();

        string model = engine.Options.DeviceModel ?? string.Empty;
        bool keepDefaultRate = false;
        for (int i = 0; i < KeepDefaultRateModels.Length; i++)
        {
            // A model matches when it contains an entry anywhere, case included: "SM-S916" also
            // covers a longer model name that begins with it.
            if (model.Contains(KeepDefaultRateModels[i], StringComparison.Ordinal))
            {
                keepDefaultRate = true;
                break;
            }
        }
        if (!keepDefaultRate) Application.targetFrameRate = 60;
    }

    // ---------------------------------------------------------------- restart, spawning and score

    public void ResetGame()
    {
        // These two are set first because SpawnFruit, further down, returns at once while a fruit
        // is waiting or the game is over.
        CurrentFruit = null;
        CurrentGameState = GameState.GameState_Play;

        MyEffectManager.Init();

        // The old pool goes first, so nothing of the last game survives into this one.
        if (FruitPool == null) FruitPool = new List<Fruit>(PoolSize);
        for (int i = 0; i < FruitPool.Count; i++)
        {
            var old = FruitPool[i];
            if (old == null) continue;
            // The red blink from the game over loops forever, so it is stopped before its target
            // is destroyed.
            Tweens.Kill(old.MySpriteRenderer);
            GameObject.Destroy(old.gameObject);
        }
        FruitPool.Clear();

        for (int i = 0; i < PoolSize; i++)
        {
            var copy = GameObject.Instantiate(MyFruitPrefab, ParkingPosition, Quaternion.Identity);
            FruitPool.Add(copy.GetComponent<Fruit>());
        }

        for (int i = 0; i < FruitPool.Count; i++)
        {
            var f = FruitPool[i];
            f.gameObject.SetActive(false);
            f.bActive = false;
            f.MyRigidbody2D.simulated = false;
            Tweens.Kill(f.MySpriteRenderer);
            f.MySpriteRenderer.color = new Color(1f, 1f, 1f, 1f);
        }

        // Templates only describe the kinds; they never play.
        for (int i = 0; i < FruitData.Count; i++)
        {
            var t = FruitData[i];
            t.gameObject.SetActive(false);
            t.bActive = false;
        }

        LastSpawnLoc = new Vector3(0f, SpawnY, 0f);
        NextFruitType = (Fruit.FruitType)engine.Random.Range(0, SpawnableKinds);

        MySM.CloseWinodw();
        MyGameOverManager.CloseWinodw();

        MainUI_ButtonSetting.SetActive(true);
        MainUI_ButtonRanking.SetActive(true);

        // Timers of the last game may still be pending. Left alone, they could open the result
        // window over the new game or bring a fruit early.
        CancelInvoke("ShowRestartWindow");
        CancelInvoke("SpawnFruit");

        CurrentPineappleCount = 0;
        CurrentWatermelonCount = 0;
        CurrentMelonCount = 0;

        SetScore(0);
        SpawnFruit();

        engine.CollectGarbage();

        var save = engine.Save;
        // A fresh save starts with 2, so the first two calls, the one from Start included, each
        // use up a coupon and leave before the ad test.
        int coupon = save.Read("KAVO_ADFreeCoupon", 2, settings);
        if (coupon >= 1)
        {
            save.Write("KAVO_ADFreeCoupon", coupon - 1, settings);
            save.Store(settings);
            return;
        }
        // Short games add up: 15 drops in one and 10 in the next make 25, and the restart after
        // that asks for an ad.
        if (CurrentDropCount < InterstitialDropCount) return;

        if (isBGMOn)
        {
            // Silences the music as the ad is requested; ResumeBGM fades it back in after 0.2 s.
            BGM.volume = 0f;
            CancelInvoke("ResumeBGM");
            Invoke("ResumeBGM", 0.2f);
        }
        MyADManager.ShowInterstitial_Main();
        CurrentDropCount = 0;
    }

    /// <summary>
    /// Puts a free pool entry at the top as the kind shown in the preview, then draws the kind
    /// after it. Called by ResetGame directly and by the timer from Drop.
    /// </summary>
    public void SpawnFruit()
    {
        if (CurrentFruit != null || CurrentGameState == GameState.GameState_GameOver) return;

        Fruit f = null;
        for (int i = 0; i < FruitPool.Count; i++)
        {
            if (!FruitPool[i].bActive)
            {
                f = FruitPool[i];
                break;
            }
        }

        if (f != null)
        {
            CurrentFruit = f;
            f.gameObject.SetActive(true);

            // Winks left over from the entry's previous life must not touch the new fruit.
            f.CancelInvoke("DoWink");
            f.CancelInvoke("StopWink");

            f.bActive = true;
            // The age stays 0 while the fruit waits, which keeps it out of merges, the warning and
            // the game-over test.
            f.SpawnElapsedTime = 0f;

            var template = FruitData[(int)NextFruitType];
            float r = template.MyCollider.radius;

            // The last drop was limited by another fruit's radius, so the place is limited again
            // for this one: a drop at 3.5 moves to 3.0 when the new radius is 0.75.
            if (LastSpawnLoc.X < r - BoxHalfWidth) LastSpawnLoc.X = r - BoxHalfWidth;
            else if (LastSpawnLoc.X > BoxHalfWidth - r) LastSpawnLoc.X = BoxHalfWidth - r;

            f.transform.position = LastSpawnLoc;
            f.transform.rotation = Quaternion.Identity;

            var body = f.MyRigidbody2D;
            // Without simulation the fruit hangs in place until Drop turns it on.
            body.simulated = false;
            body.velocity = Vector2.Zero;
            body.drag = MyPM.GetLinearDrag();
            // Heavier by kind: Cherry always weighs 1, and with a step of 0.5 Orange weighs 3.
            // MergeFruit uses the same formula, so change both together.
            body.mass = (float)(int)NextFruitType * MyPM.GetMassDiff() + 1f;
            var material = body.sharedMaterial;
            if (material != null)
            {
                material.friction = MyPM.GetFriction();
                material.bounciness = MyPM.GetBouncing();
            }

            f.MyType = NextFruitType;
            f.NormalSprite = template.NormalSprite;
            f.GameOverSprite = template.GameOverSprite;
            f.WinkSprite = template.WinkSprite;
            f.StartSprite = template.StartSprite;

            // Worn only while waiting; StopWink changes it to the normal face on the drop.
            if (f.StartSprite != null) f.MySpriteRenderer.sprite = f.StartSprite;

            f.MySpriteRenderer.sortingOrder = WaitingSortingOrder;
            f.MySpriteRenderer.color = template.MySpriteRenderer.color;
            var picture = f.MySpriteRenderer.transform;
            var templatePicture = template.MySpriteRenderer.transform;
            picture.localScale = templatePicture.localScale;
            picture.localPosition = templatePicture.localPosition;

            Tweens.Kill(f.transform);
            f.transform.localScale = new Vector3(0.2f, 0.2f, 0.2f);
            f.transform.TweenScale(Vector3.One, 0.4f).SetEase(Ease.OutBack);

            // The size of a kind lies in its radius; the transform scale ends at 1 for every kind.
            f.MyCollider.radius = r;

            AimLine.gameObject.SetActive(true);
            SetAimLine(new Vector2(LastSpawnLoc.X, LastSpawnLoc.Y));
        }

        // Drawn now, one fruit ahead, because the preview below must show exactly what the next
        // call will spawn.
        NextFruitType = (Fruit.FruitType)engine.Random.Range(0, SpawnableKinds);
        var next = FruitData[(int)NextFruitType];
        float nr = next.MyCollider.radius;
        UIImage_NextFruit.sprite = next.WinkSprite;
        // The preview grows with the radius: 0.5 gives a picture of 100 and a panel of 150.
        UIImage_NextFruit.rectTransform.sizeDelta = new Vector2(200f * nr, 200f * nr);
        float panel = 250f * nr + 25f;
        UIImage_NextFruitPanel.rectTransform.sizeDelta = new Vector2(panel, panel);
    }

    private void SetScore(int NewScore)
    {
        CurrentScore = NewScore;
        // Runs only on merges and restarts, not every frame.
        UIText_Score.text = NewScore.ToString(CultureInfo.InvariantCulture);

        var pulse = UIImg_Score.transform;
        // Each call starts the pulse again from 0.9. The older tween is killed so that two of them
        // do not write the same scale.
        pulse.localScale = new Vector3(0.9f, 0.9f, 0.9f);
        Tweens.Kill(pulse);
        pulse.TweenScale(Vector3.One, 0.7f).SetEase(Ease.OutElastic);
    }

    /// <summary>
    /// Only the x of the location is used; the height is fixed.
    /// </summary>
    public void SetAimLine(Vector2 NewLoc)
    {
        AimLine.transform.position = new Vector3(NewLoc.X, AimLineY, 0f);
    }

    // ---------------------------------------------------------------- every frame

    protected override void Update()
    {
        // Until the first ResetGame has filled the pool there is nothing to watch.
        if (FruitPool == null || FruitPool.Count == 0) return;

        int screenWidth = Screen.width;
        if (screenWidth != 0)
        {
            // Keeps the visible width steady across screen shapes. With a CamSize of 5, a 1080 by
            // 1920 screen gives about 8.89 and the tall layout, while a height of 1.2 widths gives
            // 6.0, which the floor raises to 6.2.
            float s = CamSize * ((float)Screen.height / (float)screenWidth);
            if (s != CachedOrthSize)
            {
                if (!CachedCamera) CachedCamera = Camera.main;
                // Leaves CachedOrthSize unchanged, so the fit is tried again in the next frame.
                if (!CachedCamera) return;

                CachedCamera.orthographicSize = s;
                if (s < TallScreenSize)
                {
                    MyCam.transform.position = new Vector3(0f, 0.25f, -10f);
                    if (s < SmallestCamSize) CachedCamera.orthographicSize = SmallestCamSize;
                    if (Chart_0.activeSelf) Chart_0.SetActive(false);
                    if (!Chart_1.activeSelf) Chart_1.SetActive(true);
                }
                else
                {
                    if (!Chart_0.activeSelf) Chart_0.SetActive(true);
                    if (Chart_1.activeSelf) Chart_1.SetActive(false);
                    MyCam.transform.position = new Vector3(0f, 0f, -10f);
                }
                // The computed size, not the floor, so a very wide screen is not refitted every frame.
                CachedOrthSize = s;
            }
        }

        if (Input.GetKeyDown(KeyCode.Escape))
        {
            // The first press shows a hint and starts a one-second timer that clears the count; a
            // second press before that quits.
            int n = ClickCount;
            ClickCount++;
            if (n != 0)
            {
                ClickCount = 0;
                CancelInvoke("BackBtnDoubleClick");
                Application.Quit();
            }
            else
            {
                MyToastWindow.ShowToast(BackToastEntry);
                if (!IsInvoking("BackBtnDoubleClick")) Invoke("BackBtnDoubleClick", 1f);
            }
        }

        bool nearLine = false;
        // The warning comes before the end of the game: with DeadY at 4, a settled fruit whose
        // centre is above 2.4 triggers it. The game-over test in Fruit uses the lower edge and
        // DeadY itself.
        float zone = DeadY - WarningZoneBelowDeadLine;
        for (int i = 0; i < FruitPool.Count; i++)
        {
            var f = FruitPool[i];
            if (f.bActive && f.SpawnElapsedTime > SpawnDelayTime && f.transform.position.Y > zone)
            {
                nearLine = true;
                break;
            }
        }

        if (nearLine)
        {
            // Leaves a running blink alone; starting it again every frame would hold it at its
            // beginning. Code added after this block would be skipped here.
            if (bDeadLineActive) return;
            bDeadLineActive = true;
            Tweens.Kill(DeadLine);
            DeadLine.TweenFade(1f, 1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutFlash);
        }
        else if (bDeadLineActive)
        {
            bDeadLineActive = false;
            Tweens.Kill(DeadLine);
            DeadLine.TweenFade(0f, 0.5f).SetEase(Ease.InOutFlash);
        }
    }

    private void BackBtnDoubleClick()
    {
        ClickCount = 0;
    }

    public void OnClickQuit()
    {
        Application.Quit();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        // With music switched off, regaining focus must not start it.
        if (!isBGMOn) return;
        if (hasFocus) BGM.Play();
        else BGM.Pause();
    }

    public void ResumeBGM()
    {
        // The player may have switched the music off after the timer was set.
        if (!isBGMOn) return;
        BGM.TweenVolume(1f, 0.4f);
    }

    // ---------------------------------------------------------------- texts and language

    public int SetDefaultLang()
    {
        var save = engine.Save;
        // The -1 stands for no stored choice and falls outside the range tested below.
        int stored = save.Read("KAVO_Lang", -1, settings);
        LangCode = stored;
        // Anything but a known code counts as not chosen yet, so an odd file cannot break the text lookup.
        if (stored >= 0 && stored <= 6) return stored;

        // The device language is used once and then stored, so a later change of it on the device
        // does not alter the game's language.
        LangCode = LangCodeOf(SystemLanguages.FromCulture(engine.Options.SystemLanguage));
        save.Write("KAVO_Lang", LangCode, settings);
        save.Store(settings);
        return LangCode;
    }

    /// <summary>
    /// The result is an index into GameData.LocaleList, so the codes must follow the order of that
    /// table. The Chinese variants share one code, and a language without a text falls back to 0.
    /// </summary>
    private static int LangCodeOf(SystemLanguage language)
    {
        switch (language)
        {
            case SystemLanguage.Korean: return 1;
            case SystemLanguage.Japanese: return 2;
            case SystemLanguage.Chinese:
            case SystemLanguage.ChineseSimplified:
            case SystemLanguage.ChineseTraditional: return 3;
            case SystemLanguage.Spanish: return 4;
            case SystemLanguage.Portuguese: return 5;
            case SystemLanguage.French: return 6;
            default: return 0;
        }
    }

    /// <summary>
    /// Gives an empty string for a missing table, language or entry, so callers can use the result
    /// without a null test.
    /// </summary>
    public string GetLocaleText(int TextIndex)
    {
        var languages = MyGameData != null ? MyGameData.LocaleList : null;
        if (languages == null || LangCode < 0 || LangCode >= languages.Count) return string.Empty;
        var texts = languages[LangCode]?.LocaleText;
        if (texts == null || TextIndex < 0 || TextIndex >= texts.Count) return string.Empty;
        return texts[TextIndex] ?? string.Empty;
    }

    /// <summary>
    /// Has to run again after each change of LangCode, since labels keep the text they were last
    /// given. The entry number serves both as index of the label list and as text index.
    /// </summary>
    public void UpdateLocaleText()
    {
        var font = LocaleFont();
        var entries = MyGameData != null ? MyGameData.LocaleTextList : null;
        if (entries == null) return;
        for (int e = 0; e < entries.Count; e++)
        {
            var labels = entries[e]?.LocaleTextObj;
            if (labels == null) continue;
            for (int k = 0; k < labels.Count; k++)
            {
                var label = labels[k];
                // Skips labels that are unset or already destroyed.
                if (!label) continue;
                label.text = GetLocaleText(e);
                label.font = font;
            }
        }
    }

    /// <summary>The font rule: Chinese and Japanese have fonts of their own, every other language the normal one.</summary>
    public FontAsset LocaleFont()
    {
        if (LangCode == 3) return ZHFont;
        if (LangCode == 2) return JPFont;
        return NormalFont;
    }

    // ---------------------------------------------------------------- merging and push

    public void MergeFruit(Fruit F1, Fruit F2)
    {
        // Both fruits may report the same touch, and a third may touch one of them in the same
        // step. The first call clears bActive, so a fruit is never merged or scored twice.
        if (CurrentGameState == GameState.GameState_GameOver || !F1.bActive || !F2.bActive) return;

        F1.bActive = false;
        F1.gameObject.SetActive(false);
        F2.bActive = false;
        F2.gameObject.SetActive(false);

        var p1 = F1.transform.position;
        var p2 = F2.transform.position;
        var Loc = new Vector3((p1.X + p2.X) * 0.5f, (p1.Y + p2.Y) * 0.5f, (p1.Z + p2.Z) * 0.5f);

        int t = (int)F1.MyType;
        int n = t + 1;

        // Watermelon is the last kind. Here n would be 11, past the end of the templates, so the
        // branch reads entry 10.
        if (t == 10)
        {
            MyEffectManager.PlayFirework();
            MyEffectManager.PlayEffect(Loc, FruitData[10].MyCollider.radius, 2);
            if (isSFXOn) SFX_BigMerge.Play();
            if (isBGMOn)
            {
                // Lowers the music under the fireworks and brings it back after 0.8 s; another
                // pair within that time starts the wait anew.
                BGM.TweenVolume(0.4f, 0.4f);
                CancelInvoke("ResumeBGM");
                Invoke("ResumeBGM", 0.8f);
            }
        }
        else if (t <= 3)
        {
            MyEffectManager.PlayEffect(Loc, FruitData[n].MyCollider.radius, 0);
            if (isSFXOn) SFX_SmallMerge.Play();
        }
        else
        {
            // Merging Orange to Pineapple gives the mid burst; two Melons make n = 10 and get the
            // big one.
            MyEffectManager.PlayEffect(Loc, FruitData[n].MyCollider.radius, n == 10 ? 2 : 1);
            if (isSFXOn) SFX_BigMerge.Play();
        }

        // Scored by the kind that was merged, not by the one it makes.
        SetScore(CurrentScore + FruitScore[t]);

        if (t == 7) CurrentMelonCount++;
        else if (t == 8) CurrentPineappleCount++;
        else if (t == 9) CurrentWatermelonCount++;

        // Two watermelons leave nothing behind.
        if (t == 10) return;

        Fruit N = null;
        for (int i = 0; i < FruitPool.Count; i++)
        {
            var candidate = FruitPool[i];
            // The two retired fruits are free as well but are passed over, because their
            // velocities are still read below.
            if (!candidate.bActive && candidate != F1 && candidate != F2)
            {
                N = candidate;
                break;
            }
        }
        // With the other 75 entries all in use the merge still scores, but no new fruit appears.
        if (N == null) return;

        var template = FruitData[n];

        N.bActive = true;
        // Starts at age 0, so a chain of merges has to wait for MergeDelayTime at each link.
        N.SpawnElapsedTime = 0f;
        N.transform.position = Loc;
        N.transform.rotation = Quaternion.Identity;

        var body = N.MyRigidbody2D;
        body.simulated = true;
        var v1 = F1.MyRigidbody2D.velocity;
        var v2 = F2.MyRigidbody2D.velocity;
        // The new fruit keeps the mean motion: speeds of -2 and 0 give -1, and the kick below, at
        // a template scale of 1, brings that to 0.
        body.velocity = new Vector2((v1.X + v2.X) * 0.5f, (v1.Y + v2.Y) * 0.5f);
        body.drag = MyPM.GetLinearDrag();
        body.mass = (float)n * MyPM.GetMassDiff() + 1f;
        var material = body.sharedMaterial;
        if (material != null)
        {
            material.friction = MyPM.GetFriction();
            material.bounciness = MyPM.GetBouncing();
        }
        // A small upward kick, by the template's own x scale.
        var kicked = body.velocity;
        kicked.Y += template.transform.localScale.X;
        body.velocity = kicked;

        N.MyType = (Fruit.FruitType)n;
        N.NormalSprite = template.NormalSprite;
        N.GameOverSprite = template.GameOverSprite;
        N.WinkSprite = template.WinkSprite;
        N.StartSprite = template.StartSprite;

        // Same rule as in Drop, 30 minus the kind: two Peaches (7) make kind 8 at order 22.
        N.MySpriteRenderer.sortingOrder = 29 - t;
        N.MySpriteRenderer.color = template.MySpriteRenderer.color;
        var picture = N.MySpriteRenderer.transform;
        var templatePicture = template.MySpriteRenderer.transform;
        picture.localScale = templatePicture.localScale;
        picture.localPosition = templatePicture.localPosition;

        N.StopWink();
        N.MyCollider.radius = template.MyCollider.radius;
        // Switched on after place, kind and radius are set, so it does not appear with the values
        // of its previous use.
        N.gameObject.SetActive(true);

        Tweens.Kill(N.transform);
        N.transform.localScale = new Vector3(0.2f, 0.2f, 0.2f);
        N.transform.TweenScale(Vector3.One, 0.15f);

        // Comes last because the push reads the final radius and position of the new fruit.
        PushNeighbours(N);
    }

    /// <summary>
    /// Pushes fruits near the new one away from its centre, and passes each push on to the fruits
    /// they touch.
    /// </summary>
    private void PushNeighbours(Fruit N)
    {
        float R = N.MyCollider.radius;
        float impact = MyPM.GetMergeImpact();
        var centre = N.transform.position;

        ExplodeList.Clear();
        // Listing the new fruit first keeps it from being pushed through a neighbour's contacts.
        ExplodeList.Add(N.gameObject);

        for (int i = 0; i < FruitPool.Count; i++)
        {
            var O = FruitPool[i];
            if (!O.bActive || O == N) continue;

            var op = O.transform.position;
            float d = Vector3.Distance(op, centre);
            // Reaches past direct touch by one radius of the neighbour: with radii of 1 and 0.5,
            // touching ends at 1.5 and the push at 2.
            if (!(d < R + 2f * O.MyCollider.radius)) continue;

            // Two centres in the same spot have no direction; zero avoids a division by zero and
            // gives no push.
            Vector2 dir = d > 0.00001f
                ? new Vector2((op.X - centre.X) / d, (op.Y - centre.Y) / d)
                : Vector2.Zero;

            float m = O.MyRigidbody2D.mass;
            // Multiplying by the mass cancels it out again, so light and heavy fruits gain the
            // same speed.
            O.MyRigidbody2D.AddForce(new Vector2(dir.X * m * impact, dir.Y * m * impact));
            ExplodeList.Add(O.gameObject);

            contacts.Clear();
            O.MyCollider.GetContacts(contacts);
            for (int k = 0; k < contacts.Count; k++)
            {
                var other = contacts[k].collider;
                if (other == null) continue;
                var otherObject = other.gameObject;
                var touching = otherObject.GetComponent<Fruit>();
                // The list holds back only pushes passed on by contact. A fruit pushed here still
                // gets its own when its turn in the pool comes later and it lies in reach.
                if (touching == null || ExplodeList.Contains(otherObject)) continue;

                float m2 = touching.MyRigidbody2D.mass;
                // Uses the direction of the neighbour it touches, not its own direction from the
                // centre.
                touching.MyRigidbody2D.AddForce(new Vector2(dir.X * m2 * impact, dir.Y * m2 * impact));
                ExplodeList.Add(otherObject);
            }
        }
    }

    // ---------------------------------------------------------------- aiming and dropping

    public void Drop(Vector3 SpawnLoc)
    {
        if (CurrentGameState == GameState.GameState_GameOver) return;
        var f = CurrentFruit;
        if (f == null) return;

        if (isSFXOn) SFX_Drop.Play();

        f.transform.localPosition = SpawnLoc;
        f.MyRigidbody2D.simulated = true;
        f.MyRigidbody2D.velocity = new Vector2(0f, -DropSpeed);
        // Changes the waiting face to the normal one and starts the winking.
        f.StopWink();
        f.MySpriteRenderer.sortingOrder = 30 - (int)f.MyType;

        // A fruit dropped during its scale-in falls at full size at once.
        Tweens.Kill(f.transform);
        f.transform.localScale = Vector3.One;

        // SpawnFruit refuses to run while this is set, so it must be cleared before the timer
        // fires.
        CurrentFruit = null;
        LastSpawnLoc = SpawnLoc;
        AimLine.gameObject.SetActive(false);
        CurrentDropCount++;

        CancelInvoke("SpawnFruit");
        Invoke("SpawnFruit", SpawnDelayTime);
    }

    // ---------------------------------------------------------------- game over

    public void GameOver()
    {
        // Lets one call per game through, so the totals below are added only once.
        if (CurrentGameState != GameState.GameState_Play) return;

        if (CurrentFruit != null) CurrentFruit.gameObject.SetActive(false);
        // From here on fruits stop ageing and merging, and a SpawnFruit timer still pending from
        // the last drop does nothing.
        CurrentGameState = GameState.GameState_GameOver;

        for (int i = 0; i < FruitPool.Count; i++)
        {
            var f = FruitPool[i];
            f.CancelInvoke("DoWink");
            f.CancelInvoke("StopWink");
            // Runs over the whole pool, idle entries included; those are switched off, so nothing
            // of it shows.
            f.MySpriteRenderer.sprite = f.GameOverSprite;
            f.MyRigidbody2D.simulated = false;
            f.MySpriteRenderer.transform.TweenShakePosition(1.5f, 0.05f, 13, 65f, false, true, ShakeRandomnessMode.Full);
        }

        MainUI_ButtonSetting.SetActive(false);
        MainUI_ButtonRanking.SetActive(false);

        MyRM.CloseWinodw();
        MyGameOverManager.CloseWinodw();
        MySM.CloseWinodw();

        AimLine.gameObject.SetActive(false);

        var save = engine.Save;
        // A count of 0 leaves the total unchanged, so there is nothing to write or report.
        if (CurrentWatermelonCount >= 1)
        {
            // The leaderboard gets the lifetime sum, not this game's count: 12 stored and 2 new
            // ones report 14.
            CachedBestWatermelon += CurrentWatermelonCount;
            save.Write("KAVO_Best_Cnt_Watermelon", CachedBestWatermelon, settings);
            MyGPManager.ReportLeaderboard(CachedBestWatermelon, 1);
        }
        if (CurrentPineappleCount >= 1)
        {
            CachedBestPineapple += CurrentPineappleCount;
            save.Write("KAVO_Best_Cnt_Pineapple", CachedBestPineapple, settings);
            MyGPManager.ReportLeaderboard(CachedBestPineapple, 2);
        }
        if (CurrentMelonCount >= 1)
        {
            CachedBestMelon += CurrentMelonCount;
            save.Write("KAVO_Best_Cnt_Melon", CachedBestMelon, settings);
            MyGPManager.ReportLeaderboard(CachedBestMelon, 3);
        }

        // This also stores the file, carrying the totals above to disk.
        MyRM.SetNewScore(CurrentScore);

        // Leaves time to see the frozen box before the window covers it; ResetGame cancels the
        // timer if a new game starts first.
        Invoke("ShowRestartWindow", 2.5f);
    }

    public void ShowRestartWindow()
    {
        MyGameOverManager.OpenWinodw();
        CancelInvoke("OpenReviewWindow");
        Invoke("OpenReviewWindow", 0.2f);
    }

    public void OpenReviewWindow()
    {
        // The review prompt is held back until the stored total, which already includes the game
        // just ended, is at least 1.
        if (CachedBestPineapple >= 1) StoreReview.Open();
    }
}

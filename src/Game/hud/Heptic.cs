using DigEngine;

namespace Tavrin.Genericsystems
{
    /// <summary>
    /// The game's front to the device's vibration: one call for a short impact, and a
    /// start/update/stop trio for a continuous vibration. The player's switch is tested by
    /// the callers. The host component is made on demand and kept across scene loads.
    /// </summary>
    public class Heptic : Component
    {
        public enum MessageType
        {
            Single = 0,
            StartContunios = 1,
            ContuniosUpdate = 2,
            StopContunios = 3,
        }

        /// <summary>Seconds a continuous vibration is asked to last (it is normally stopped first).</summary>
        public const float ContinuousDuration = 5000f;

        private static Heptic? _instance;
        private static bool _contuniousIsActive;

        public static Heptic Instance
        {
            get
            {
                if (!_instance.Alive() || _instance!.SceneObject.Runtime != Runtime.Current)
                {
                    var host = new SceneObject("Heptic");
                    _instance = host.AddComponent<Heptic>();
                    host.DontDestroyOnLoad();
                }
                return _instance!;
            }
            set => _instance = value;
        }

        /// <summary>True from the start of a continuous vibration until it is stopped.</summary>
        public static bool ContinuousIsActive => _contuniousIsActive;

        private static IHaptics Device => Runtime.Current!.Haptics;

        /// <summary>One impact of the given kind; needs no host.</summary>
        public static void PlayHeptic(HapticKind type) => Device.Impact(type, false, false, -1);

        /// <summary>Starts a continuous vibration, or changes the one running.</summary>
        public static void PlayContunious(float intensity, float sharpness)
        {
            if (_contuniousIsActive) ContuniousUpdate(intensity, sharpness);
            else Instance.PlayContuniousHeptics(intensity, sharpness);
        }

        public static void ContuniousUpdate(float intensity, float sharpness) =>
            Device.UpdateContinuous(intensity, sharpness, true, -1, false);

        public static void StopContunious()
        {
            _contuniousIsActive = false;
            Device.StopContinuous(true);
        }

        private void PlayContuniousHeptics(float intensity, float sharpness)
        {
            _contuniousIsActive = true;
            Device.StartContinuous(intensity, sharpness, ContinuousDuration, HapticKind.MediumImpact, false, -1, false, true);
        }
    }

}

namespace Tavrin.Genericsystems.UDP
{
    /// <summary>Sends nothing: kept for forwarding vibrations to a paired device later.</summary>
    public static class HepticUDPSend
    {
    }

    /// <summary>A packet for a paired device; unused.</summary>
    public class UDPData
    {
        public byte[] data;

        public UDPData(byte[] dat) => data = dat;
    }
}

# Sourced by scripts that run the game or its tests: `. tools/run-env.sh; run_env_start [--display]`.
# Gives the run a temporary folder of its own (TMPDIR): everything the run and its tools leave there (the SDK
# leaves empty scratch folders behind on every call) goes when the script exits.
# With --display it also starts a virtual X screen of the run's own (Xvfb with Mesa's software GL). Xvfb picks a
# free display number itself (-displayfd), so runs started at the same time never pick the same number, and one
# run's end never takes another run's screen away. DISPLAY and XAUTHORITY point at it until the script exits.
# -noreset: by default the server resets when its last client leaves and turns away whoever connects in that
# moment, so a test process (or game) connecting just as another one closed its window found no display.
run_env_start() {
  run_env_dir=$(mktemp -d)
  run_env_xvfb=""
  run_env_pulse=""
  trap run_env_stop EXIT
  trap 'exit 130' INT
  trap 'exit 143' TERM HUP
  mkdir "$run_env_dir/tmp"
  export TMPDIR="$run_env_dir/tmp"
  [ "$1" = "--display" ] || return 0
  # the number is only known once the server runs, so the cookie is one for any display number
  : >"$run_env_dir/auth"
  echo "ffff 0000  0000  0012 4d49542d4d414749432d434f4f4b49452d31 0010 $(od -An -N16 -tx1 /dev/urandom | tr -d ' \n')" |
    xauth -q -f "$run_env_dir/auth" nmerge -
  mkfifo "$run_env_dir/number"
  Xvfb -displayfd 3 -noreset -auth "$run_env_dir/auth" -nolisten tcp -screen 0 1280x720x24 3>"$run_env_dir/number" 2>"$run_env_dir/xvfb.log" &
  run_env_xvfb=$!
  run_env_display=""
  read -r run_env_display <"$run_env_dir/number" || true
  if [ -z "$run_env_display" ]; then
    echo "run-env: Xvfb did not start:" >&2
    cat "$run_env_dir/xvfb.log" >&2
    exit 1
  fi
  export DISPLAY=":$run_env_display" XAUTHORITY="$run_env_dir/auth"
}

# A sound server whose output keeps real time (PulseAudio with a null sink), for this run alone (installed if
# missing): the tests' ALSA null device swallows sound as fast as it is given, so the audio library's thread would
# mix without pause on a whole core. Its socket and state live in the run's folder and it stops with the run.
run_env_sound() {
  if ! command -v pulseaudio >/dev/null 2>&1; then
    SUDO=""; [ "$(id -u)" = 0 ] || SUDO="sudo"
    DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends pulseaudio >/dev/null
  fi
  export XDG_RUNTIME_DIR="$run_env_dir/pulse-run" PULSE_STATE_PATH="$run_env_dir/pulse-state"
  mkdir -m 700 "$XDG_RUNTIME_DIR"
  unset ALSA_CONFIG_PATH
  pulseaudio -n --daemonize=yes --exit-idle-time=-1 --log-target=file:"$run_env_dir/pulse.log" \
    --load="module-null-sink sink_name=${1:-run}" --load="module-native-protocol-unix" 2>/dev/null
  run_env_pulse=1
}

run_env_stop() {
  if [ -n "$run_env_pulse" ]; then
    pulseaudio --kill 2>/dev/null || true
    run_env_pulse=""
  fi
  if [ -n "$run_env_xvfb" ]; then
    kill "$run_env_xvfb" 2>/dev/null || true
    wait "$run_env_xvfb" 2>/dev/null || true
    run_env_xvfb=""
  fi
  rm -rf "$run_env_dir"
}

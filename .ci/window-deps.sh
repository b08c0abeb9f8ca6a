# Sourced by .ci/run: what the window test and the render benchmark need on a fresh Debian
# machine, a virtual X server and Mesa's software OpenGL, plus the X and sound libraries the
# windowing layer opens at run time, and xdotool for the test that drives the real mouse.
# Installs only what is missing.
TUMBRIX_WINDOW_PACKAGES="xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libxext6 libasound2 xdotool"

tumbrix_install_window_deps() {
    local missing=""
    for p in $TUMBRIX_WINDOW_PACKAGES; do
        dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing="$missing $p"
    done
    if [ -n "$missing" ]; then
        echo "window deps: installing$missing"
        local sudo=""
        [ "$(id -u)" -ne 0 ] && command -v sudo >/dev/null 2>&1 && sudo="sudo"
        # A machine that cannot install still runs every headless test; the window test then says it skipped.
        { $sudo apt-get update -qq && DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends $missing; } \
            || echo "window deps: could not install$missing; the window test will be skipped"
    fi
}

tumbrix_install_window_deps

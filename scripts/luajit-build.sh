# Sourced by the scripts that build LuaJIT from its Debian source package: the make settings every LuaJIT the app
# loads is built with, whatever the target (extra words for LuaJIT's src/Makefile, such as XCFLAGS=...).
luajit_make_flags=()

# luajit_linux_area_flags WORKDIR: compiles the machine-code area (src/Lua/Native/luajit_mcode_area.c) into WORKDIR
# and sets luajit_area_flags to the make words that link it into a Linux libluajit.so: the library then reserves its
# machine-code area when it is loaded (see that file). Linux only; other targets leave the array empty.
luajit_linux_area_flags() {
  gcc -O2 -g -fPIC -std=gnu99 -Wall -Werror -c -o "$1/mcode_area.o" src/Lua/Native/luajit_mcode_area.c
  luajit_area_flags=("TARGET_SHLDFLAGS=$1/mcode_area.o -Wl,--wrap=mmap,--wrap=mmap64,--wrap=munmap")
}
